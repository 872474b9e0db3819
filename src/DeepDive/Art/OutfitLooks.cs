/*
 * Holds the outfit looks as data: each row of hex strings goes through L, which turns the colours
 * into Color32 values with Ink and derives the tail colours, and the finished records sit in one
 * read-only list. Find scans that list by name, and Get wraps Find for callers that count on the
 * name being there. The list is filled when the class is initialised and nothing here changes it
 * afterwards, so another outfit is one more row with a name of its own.
 */
using DeepDive.Platform;

namespace DeepDive.Art;

/// <summary>The catalogue of outfit looks, three per character, named "&lt;character&gt;-&lt;outfit&gt;".</summary>
public static class OutfitLooks
{
    /// <summary>
    /// The body colour also becomes the first colour of the tail strip, so changing a suit top
    /// recolours the tail with it.
    /// </summary>
    static OutfitLook L(string name, string body, string suit, string skin, string hair, ShapeDetail detail, string accent,
        float girth = 1f, bool glows = false, string? tailTip = null)
    {
        var b = Ink.Hex(body);
        var a = Ink.Hex(accent);
        // Without an explicit tailTip the tip follows the accent, shaded by 1.35; a given tailTip
        // is used exactly as written.
        var tip = tailTip is null ? Ink.Shade(a, 1.35f) : Ink.Hex(tailTip);
        return new OutfitLook(name, b, Ink.Hex(suit), Ink.Hex(skin), Ink.Hex(hair), detail, a, new TailStrip(b, tip), girth, glows);
    }

    /// <summary>Every look, grouped by character in browsing order.</summary>
    public static readonly IReadOnlyList<OutfitLook> All =
    [
        L("tovaro-classic", "#e8553d", "#2b4f8c", "#f1c29a", "#6b3e22", ShapeDetail.Cap, "#e8553d"),
        L("tovaro-goggles", "#f08a24", "#1f3b5c", "#f1c29a", "#6b3e22", ShapeDetail.Goggles, "#2fd0e0"),
        L("tovaro-snorkel", "#3ea55d", "#f2c14e", "#f1c29a", "#6b3e22", ShapeDetail.Snorkel, "#ffd23f"),

        L("pelun-stripes", "#f4efe4", "#2a6fb0", "#ffd9c2", "#d8612f", ShapeDetail.Stripes, "#2a6fb0", girth: 1.25f),
        L("pelun-frog", "#7bc96f", "#3d8b4a", "#ffd9c2", "#d8612f", ShapeDetail.Hood, "#7bc96f", girth: 1.25f),
        L("pelun-flippers", "#ffcc33", "#3b3b58", "#ffd9c2", "#d8612f", ShapeDetail.Flippers, "#ff7a3d", girth: 1.25f),

        L("wendro-bow", "#ff6fa5", "#6b3fa0", "#8d5a3b", "#1e1414", ShapeDetail.Bow, "#ff3d7f"),
        L("wendro-ponytail", "#8e5bd6", "#2fc1b4", "#8d5a3b", "#1e1414", ShapeDetail.Ponytail, "#ffd23f"),
        L("wendro-flower", "#2fc1b4", "#ff6fa5", "#8d5a3b", "#1e1414", ShapeDetail.Flower, "#ff9f1c"),

        L("solim-crown", "#f5b83d", "#c2452d", "#d9a06f", "#f2d16b", ShapeDetail.Crown, "#ffd700"),
        L("solim-halo", "#fff1c1", "#e0a030", "#d9a06f", "#f2d16b", ShapeDetail.Halo, "#fff07a"),
        L("solim-stripes", "#ff8c42", "#ffe066", "#d9a06f", "#f2d16b", ShapeDetail.Stripes, "#ffe066"),

        L("dunfey-sailor", "#2f4e7a", "#e9edf2", "#e0b48e", "#9c9c9c", ShapeDetail.Cap, "#f4f6fa", girth: 0.9f),
        L("dunfey-shark", "#6f8ea6", "#dfe7ee", "#e0b48e", "#9c9c9c", ShapeDetail.Fin, "#6f8ea6", girth: 0.9f),
        L("dunfey-viking", "#8a5a3c", "#c9a86a", "#e0b48e", "#c8733a", ShapeDetail.Horns, "#efe3c8", girth: 0.9f),

        L("secret-abyss", "#141b2e", "#0b1020", "#2b3550", "#0b1020", ShapeDetail.Mask, "#3ff0ff", glows: true),
        L("secret-phantom", "#1c1230", "#2a1745", "#3a3050", "#120b1e", ShapeDetail.Hood, "#c06bff", glows: true),
        L("secret-ember", "#1a1414", "#2a1a12", "#3b2a24", "#120c0a", ShapeDetail.Horns, "#ff7a2a", glows: true),
    ];

    /// <summary>The look with this name, or null.</summary>
    public static OutfitLook? Find(string name)
    {
        // The match is exact and case-sensitive, so "Tovaro-Classic" finds nothing. If two rows
        // shared a name, the earlier one would win.
        foreach (var look in All) if (look.Name == name) return look;
        return null;
    }

    /// <summary>
    /// For names that must exist: a missing look fails here with its name in the message instead of
    /// as a null later on.
    /// </summary>
    public static OutfitLook Get(string name) => Find(name) ?? throw new KeyNotFoundException($"no outfit look named '{name}'");
}

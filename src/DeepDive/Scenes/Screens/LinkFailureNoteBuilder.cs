using System.Numerics;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Services;
using DeepDive.Platform.Core;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The note with the address of a link no browser could open: drawn above the window whose link it was.</summary>
internal static class LinkFailureNoteBuilder
{
    public static LinkFailureNote Build(Transform title)
    {
        var node = Node(title, "Link Failure Note");
        Full(node);
        var note = node.AddComponent<LinkFailureNote>();
        // Under the best score, in the open sky; the promotion card and the side column stay clear. Over a window (consent,
        // update, a trailer) it goes to the top edge, above the window's box.
        note.overTitle = (new Vector2(0.62f, 1f), new Vector2(0, -262));
        note.overWindow = (new Vector2(0.5f, 1f), new Vector2(0, -58));
        var box = Panel(note.transform, "Note", note.overTitle.anchor, new Vector2(620, 84), note.overTitle.position, fill: PanelFill.WithAlpha(0.97f), radius: 20);
        box.raycastTarget = false;
        note.message = Label(box.transform, "Text", "No browser could be opened. The address is copied:", 20, Top, new Vector2(600, 32), new Vector2(0, -22),
            key: LocalizationKeys.LINK_FAILED, bold: true);
        note.address = Label(box.transform, "Address", "", 20, Bottom, new Vector2(600, 32), new Vector2(0, 22), color: AccentFill);
        note.note = box.gameObject;
        Note(box.gameObject);
        box.gameObject.SetActive(false);
        return note;
    }
}

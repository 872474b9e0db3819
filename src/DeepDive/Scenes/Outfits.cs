using DeepDive.Progression;

namespace DeepDive.Scenes;

/// <summary>The six characters and their outfits: display names, prices, which are free, which are secret.</summary>
public static class Outfits
{
    /// <summary>One outfit: its look in the art catalogue, its name, its price, free from the start, secret.</summary>
    public readonly record struct Entry(string look, string name, int price, bool free, bool secret = false);

    /// <summary>In <see cref="SkinManager.Character"/> order; the first outfit of tovaro is what a new player wears.</summary>
    public static readonly Entry[][] ByCharacter =
    {
        new[] { new Entry("tovaro-classic", "Tovaro", 0, true), new Entry("tovaro-goggles", "Tovaro Goggles", 150, false), new Entry("tovaro-snorkel", "Tovaro Snorkel", 300, false) },
        new[] { new Entry("pelun-stripes", "Pelún", 200, false), new Entry("pelun-frog", "Pelún Frog", 350, false), new Entry("pelun-flippers", "Pelún Flippers", 500, false) },
        new[] { new Entry("wendro-bow", "Wendro", 250, false), new Entry("wendro-ponytail", "Wendro Ponytail", 400, false), new Entry("wendro-flower", "Wendro Flower", 600, false) },
        new[] { new Entry("solim-crown", "Solim", 400, false), new Entry("solim-halo", "Solim Halo", 700, false), new Entry("solim-stripes", "Solim Sun", 900, false) },
        new[] { new Entry("dunfey-sailor", "Dunfey", 500, false), new Entry("dunfey-shark", "Dunfey Shark", 800, false), new Entry("dunfey-viking", "Dunfey Viking", 1000, false) },
        new[] { new Entry("secret-abyss", "Abyss", 0, false, true), new Entry("secret-phantom", "Phantom", 0, false, true), new Entry("secret-ember", "Ember", 0, false, true) },
    };
}

using DeepDive.Localisation;
using DeepDive.Progression;

namespace DeepDive.Scenes;

/// <summary>The six characters and their outfits: display names, prices, which are free, which are secret.</summary>
public static class Outfits
{
    /// <summary>One outfit: its look in the art catalogue, its name (also its stored unlock key), the table key of the name the player reads, its price, free from the start, secret.</summary>
    public readonly record struct Entry(string look, string name, string nameKey, int price, bool free, bool secret = false);

    /// <summary>In <see cref="SkinManager.Character"/> order; the first outfit of tovaro is what a new player wears.</summary>
    public static readonly Entry[][] ByCharacter =
    {
        new[]
        {
            new Entry("tovaro-classic", "Tovaro", LocalizationKeys.OUTFIT_TOVARO, 0, true),
            new Entry("tovaro-goggles", "Tovaro Goggles", LocalizationKeys.OUTFIT_TOVARO_GOGGLES, 150, false),
            new Entry("tovaro-snorkel", "Tovaro Snorkel", LocalizationKeys.OUTFIT_TOVARO_SNORKEL, 300, false)
        },
        new[]
        {
            new Entry("pelun-stripes", "Pelún", LocalizationKeys.OUTFIT_PELUN, 200, false),
            new Entry("pelun-frog", "Pelún Frog", LocalizationKeys.OUTFIT_PELUN_FROG, 350, false),
            new Entry("pelun-flippers", "Pelún Flippers", LocalizationKeys.OUTFIT_PELUN_FLIPPERS, 500, false)
        },
        new[]
        {
            new Entry("wendro-bow", "Wendro", LocalizationKeys.OUTFIT_WENDRO, 250, false),
            new Entry("wendro-ponytail", "Wendro Ponytail", LocalizationKeys.OUTFIT_WENDRO_PONYTAIL, 400, false),
            new Entry("wendro-flower", "Wendro Flower", LocalizationKeys.OUTFIT_WENDRO_FLOWER, 600, false)
        },
        new[]
        {
            new Entry("solim-crown", "Solim", LocalizationKeys.OUTFIT_SOLIM, 400, false),
            new Entry("solim-halo", "Solim Halo", LocalizationKeys.OUTFIT_SOLIM_HALO, 700, false),
            new Entry("solim-stripes", "Solim Sun", LocalizationKeys.OUTFIT_SOLIM_SUN, 900, false)
        },
        new[]
        {
            new Entry("dunfey-sailor", "Dunfey", LocalizationKeys.OUTFIT_DUNFEY, 500, false),
            new Entry("dunfey-shark", "Dunfey Shark", LocalizationKeys.OUTFIT_DUNFEY_SHARK, 800, false),
            new Entry("dunfey-viking", "Dunfey Viking", LocalizationKeys.OUTFIT_DUNFEY_VIKING, 1000, false)
        },
        new[]
        {
            new Entry("secret-abyss", "Abyss", LocalizationKeys.OUTFIT_ABYSS, 0, false, true),
            new Entry("secret-phantom", "Phantom", LocalizationKeys.OUTFIT_PHANTOM, 0, false, true),
            new Entry("secret-ember", "Ember", LocalizationKeys.OUTFIT_EMBER, 0, false, true)
        },
    };
}

using DeepDive.Art;
using DeepDive.Localisation;

namespace DeepDive.Scenes;

/// <summary>The three power-ups: their names (also their stored unlock keys), prices and the shop card's texts and icon.</summary>
public static class PowerUps
{
    /// <summary>One power-up: its name, its price in coins, the table keys of its name and description, the description in English, its icon.</summary>
    public readonly record struct Entry(string name, int price, string nameKey, string descKey, string desc, IconKind icon);

    public const string Oxygen = "Oxygen", Rocket = "Rocket", Shield = "Shield";

    /// <summary>In the shop's order, left to right.</summary>
    public static readonly Entry[] All =
    {
        new(Oxygen, 300, LocalizationKeys.POWERUP_OXYGEN, LocalizationKeys.POWERUP_OXYGEN_DESC, "Your oxygen runs out more slowly", IconKind.OxygenTank),
        new(Rocket, 500, LocalizationKeys.POWERUP_ROCKET, LocalizationKeys.POWERUP_ROCKET_DESC, "You swim faster", IconKind.Rocket),
        new(Shield, 800, LocalizationKeys.POWERUP_SHIELD, LocalizationKeys.POWERUP_SHIELD_DESC, "Absorbs one hit per dive", IconKind.Shield),
    };

    public static Entry Named(string name) => Array.Find(All, e => e.name == name);
}

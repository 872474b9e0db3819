using System.Globalization;
using DeepDive.Localisation;
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.AdNetwork.Demo;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Desktop.Ads;

/// <summary>The region and the ad network of a desktop run: the maker's demo network on the maker's server.</summary>
public static class DesktopAds
{
    /// <summary>The locale's territory: LC_ALL, then LANG, then what .NET made of them.</summary>
    public static string LocaleRegion()
    {
        foreach (var name in new[] { "LC_ALL", "LANG" })
            if (DeviceRegion.FromLocale(Environment.GetEnvironmentVariable(name)) is { Length: 2 } r) return r;
        return DeviceRegion.FromLocale(CultureInfo.CurrentCulture.Name);
    }

    /// <summary>The game's language as the network names it: the player's choice, not the system's.</summary>
    public static string GameLanguage() => LocalizationSystem.GetCurrentLang() == Language.SPANISH ? "es" : "en";

    /// <summary>Sets the region and, with a server to talk to, installs the demo network before the scene is built.</summary>
    public static void Install(AdOptions options, Uri? server)
    {
        DeviceRegion.code = options.region ?? LocaleRegion();
        if (server == null)
        {
            Debug.Log("No ad network: offline");
            return;
        }
        // The network's card speaks the game's language, which the player may change at any time.
        AdNetworkBackend.network = new DemoAdNetwork(server, DeviceRegion.code, GameLanguage);
        Debug.Log($"Ads from the maker's demo network at {server}; region \"{DeviceRegion.code}\"");
    }
}

namespace DeepDive.Server.Ads;

/// <summary>How the demo ad network behaves: how often it fills, how slowly, and what fails.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>The share of rewarded loads answered with a creative, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(400);
    /// <summary>How long a creative plays before it has earned its reward.</summary>
    public double CreativeSeconds { get; init; } = 6;
    public bool InitFails { get; init; }
    public bool LoadFails { get; init; }
    public bool ShowFails { get; init; }
    /// <summary>The clock of the load delay and of an impression's length; tests give the game's own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>"ads-no-fill": every load answered without a creative.</summary>
    public const string NoFillProfile = "ads-no-fill";
    /// <summary>"ads-load-fails": every load is a server error.</summary>
    public const string LoadFailsProfile = "ads-load-fails";
    /// <summary>"ads-show-fails": creatives load, but no impression can start.</summary>
    public const string ShowFailsProfile = "ads-show-fails";
    /// <summary>"ads-slow": a load takes twenty seconds.</summary>
    public const string SlowProfile = "ads-slow";
    /// <summary>"ads-down": the network does not even initialise.</summary>
    public const string DownProfile = "ads-down";

    public static IReadOnlyList<string> Profiles { get; } = [NoFillProfile, LoadFailsProfile, ShowFailsProfile, SlowProfile, DownProfile];

    public static AdNetworkSettings ForProfile(string profile) => profile switch
    {
        NoFillProfile => new AdNetworkSettings { FillRate = 0 },
        LoadFailsProfile => new AdNetworkSettings { LoadFails = true },
        ShowFailsProfile => new AdNetworkSettings { ShowFails = true },
        SlowProfile => new AdNetworkSettings { LoadDelay = TimeSpan.FromSeconds(20) },
        DownProfile => new AdNetworkSettings { InitFails = true },
        _ => new AdNetworkSettings(),
    };
}

namespace DeepDive.Platform.Devices;

/// <summary>The application's identifier, as the stores and the maker's site know it.</summary>
public static class AppInfo
{
    public const string DefaultIdentifier = "com.tidewater.deepdive";

    public static string identifier = DefaultIdentifier;

    internal static void ResetStatics() => identifier = DefaultIdentifier;
}

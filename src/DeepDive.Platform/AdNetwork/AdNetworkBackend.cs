namespace DeepDive.Platform.AdNetwork;

/// <summary>The SDK the host installs before the scene is built; none means the network never answers.</summary>
public static class AdNetworkBackend
{
    public static IAdNetwork? network;

    internal static void ResetStatics() => network = null;
}

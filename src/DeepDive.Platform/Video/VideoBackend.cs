namespace DeepDive.Platform.Video;

/// <summary>Where video players get their decoders; the host installs its own. Without one, nothing can be prepared.</summary>
public static class VideoBackend
{
    public static Func<IVideoDecoder>? create;

    internal static void ResetStatics() => create = null;
}

namespace DeepDive.Platform.Video;

/// <summary>Where video players get their decoders; the host installs its own. Without one, nothing can be prepared.</summary>
public static class VideoBackend
{
    public static Func<IVideoDecoder>? create;

    /// <summary>Whether a file plays, read to its end by the host's own prober: null when it does, else why not.
    /// Blocks: called off the frame loop. Without one, only a file's first bytes are checked.</summary>
    public static Func<string, string?>? check;

    internal static void ResetStatics()
    {
        create = null;
        check = null;
    }
}

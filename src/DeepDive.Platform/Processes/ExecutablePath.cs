namespace DeepDive.Platform.Processes;

/// <summary>Finds a program the way a careful shell would: on PATH's absolute folders only, never the current folder.</summary>
public static class ExecutablePath
{
    /// <summary>The program named <paramref name="name"/> on this process's PATH, by absolute path, or null: the one way
    /// the game and its tools find a program they start (the browser opener, the video decoder, the trailers' encoder).</summary>
    public static string? Resolve(string name) => Find(name, Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The absolute path of the first executable plain file named <paramref name="name"/>, or null.</summary>
    public static string? Find(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var folder in pathVariable.Split(Path.PathSeparator))
        {
            // An empty entry or a relative one means the current folder, where anyone may have left a program.
            if (folder.Length == 0 || !Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows()) return candidate;
                const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
                if ((File.GetUnixFileMode(candidate) & anyExecute) != 0) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable entry: look further.
            }
        }
        return null;
    }
}

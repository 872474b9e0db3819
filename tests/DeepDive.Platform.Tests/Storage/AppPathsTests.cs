/*
 * Checks how AppPaths chooses the data, state and config folders from environment variables, and
 * how the data folder can be overridden. The resolving methods take a lookup function, so the
 * theory supplies its own variables. The override is static, so the constructor and Dispose reset
 * it around every case.
 */
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Tests.Storage;

public sealed class AppPathsTests : IDisposable
{
    public AppPathsTests() => AppPaths.Reset();

    public void Dispose() => AppPaths.Reset();

    /// <summary>
    /// An absolute value is used with deepdive appended; null, empty, relative and tilde values
    /// fall back to a folder under HOME. The data case that sets XDG_STATE_HOME shows that one
    /// folder's variable does not move another.
    /// </summary>
    [Theory]
    [InlineData("data", "XDG_DATA_HOME", "/x/data", "/x/data/deepdive")]
    [InlineData("data", "XDG_DATA_HOME", "/x/data/", "/x/data/deepdive")]
    [InlineData("data", "XDG_DATA_HOME", null, "/home/u/.local/share/deepdive")]
    [InlineData("data", "XDG_DATA_HOME", "", "/home/u/.local/share/deepdive")]
    [InlineData("data", "XDG_DATA_HOME", "relative/data", "/home/u/.local/share/deepdive")]
    [InlineData("data", "XDG_DATA_HOME", "./data", "/home/u/.local/share/deepdive")]
    [InlineData("data", "XDG_STATE_HOME", "/x/state", "/home/u/.local/share/deepdive")]
    [InlineData("state", "XDG_STATE_HOME", "/x/state", "/x/state/deepdive")]
    [InlineData("state", "XDG_STATE_HOME", "~/state", "/home/u/.local/state/deepdive")]
    [InlineData("state", "XDG_STATE_HOME", null, "/home/u/.local/state/deepdive")]
    [InlineData("config", "XDG_CONFIG_HOME", "/x/config", "/x/config/deepdive")]
    [InlineData("config", "XDG_CONFIG_HOME", "config", "/home/u/.config/deepdive")]
    [InlineData("config", "XDG_CONFIG_HOME", null, "/home/u/.config/deepdive")]
    public void FoldersFollowTheXdgRules(string which, string variable, string? value, string expected)
    {
        // Knows only the variable under test and HOME; null stands for an unset variable.
        string? Env(string name) => name == variable ? value : name == "HOME" ? "/home/u" : null;
        var resolved = which switch
        {
            "data" => AppPaths.ResolveDataDir(Env),
            "state" => AppPaths.ResolveStateDir(Env),
            _ => AppPaths.ResolveConfigDir(Env),
        };
        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void DataDirCanBeOverriddenAndResetToTheXdgFolder()
    {
        var xdg = AppPaths.DataDir;
        AppPaths.OverrideDataDir("some/relative");
        // A relative override is turned into a full path.
        Assert.Equal(Path.GetFullPath("some/relative"), AppPaths.DataDir);
        Assert.Equal(Path.Combine(Path.GetFullPath("some/relative"), AppPaths.PreferencesFileName), AppPaths.PreferencesFile);
        AppPaths.Reset();
        Assert.Equal(xdg, AppPaths.DataDir);
    }
}

/*
 * Checks how the data, state and config folders are found when HOME is of no use. The first test
 * calls the AppPaths resolvers with fake lookups; the second starts the real program under another
 * user id and reads its error output and exit code. That second test needs setpriv and the right
 * to change user.
 */
using DeepDive.Desktop;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class NoHomeTests
{
    /// <summary>
    /// A missing, empty or relative HOME counts as no home. In the last row the account's folder
    /// steps in and gives /home/from-passwd/.local/share/deepdive.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("relative/home", null)]
    [InlineData(null, "/home/from-passwd")]
    public void Without_HOME_the_folders_come_from_the_password_database_or_are_not_found(string? home, string? account)
    {
        // Answers null for the XDG names too, so the resolvers have to fall back on the home
        // folder.
        string? Env(string name) => name == "HOME" ? home : null;
        var data = AppPaths.ResolveDataDir(Env, () => account);
        Assert.Equal(account == null ? null : account + "/.local/share/deepdive", data);
        Assert.Equal(account == null ? null : account + "/.local/state/deepdive", AppPaths.ResolveStateDir(Env, () => account));
        // An absolute XDG folder needs no home.
        Assert.Equal("/x/deepdive", AppPaths.ResolveConfigDir(n => n == "XDG_CONFIG_HOME" ? "/x" : Env(n), () => account));
    }

    /// <summary>A user with no entry in the password database and no HOME: one clear line, code 78, nothing written anywhere.</summary>
    [Fact]
    public void A_user_without_any_home_gets_a_clear_error_and_nothing_lands_in_the_program_s_folder()
    {
        var program = Path.GetDirectoryName(typeof(Options).Assembly.Location)!;
        // Sorted here and below, because the file system promises no order and the two lists are
        // compared item by item.
        var before = Directory.GetFileSystemEntries(program).Order().ToArray();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "/usr/bin/dotnet";
        var info = new System.Diagnostics.ProcessStartInfo("setpriv")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = "/",
        };
        foreach (var a in new[] { "--reuid", "54321", "--regid", "54321", "--clear-groups", dotnet, "exec", typeof(Options).Assembly.Location, "--headless", "--frames", "5" })
            info.ArgumentList.Add(a);
        foreach (var v in new[] { "HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME" }) info.Environment.Remove(v);
        // The runtime itself wants somewhere to write; it is told where, the game is not.
        info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        using var p = System.Diagnostics.Process.Start(info)!;
        // Drains standard output in the background: a full pipe would block the child while the
        // next line waits for its standard error to end.
        p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(AppPaths.NoHomeLine, stderr.Trim());
        Assert.Equal(ExitCodes.NoHomeFolder, p.ExitCode);
        Assert.Equal(before, Directory.GetFileSystemEntries(program).Order().ToArray());
    }
}

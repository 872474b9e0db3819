using System.Runtime.Loader;

namespace DeepDive.Server.Tests;

public class RunCheckerCopyTests
{
    static int Copies() => AssemblyLoadContext.All.Count(c => c.Name == "deepdive-run-checker");

    [Fact]
    public void A_checker_made_for_the_built_in_server_loads_its_copy_of_the_game_at_the_first_run_and_only_once()
    {
        int before = Copies();
        var checker = GameRunVerifier.OnFirstRun();
        Assert.Equal(before, Copies());

        // Not a run: refused by the copy of the game, which is made for it.
        var first = checker.Check([1, 2, 3]);
        Assert.NotNull(first.Refusal);
        Assert.Equal(before + 1, Copies());

        var second = checker.Check([4, 5, 6, 7]);
        Assert.NotNull(second.Refusal);
        Assert.Equal(before + 1, Copies());
    }
}

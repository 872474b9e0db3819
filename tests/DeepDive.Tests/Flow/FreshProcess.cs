using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;

namespace DeepDive.Tests.Flow;

/// <summary>A clean start for the menu, progression and settings tests: every static back to its start through the one reset.</summary>
internal static class FreshProcess
{
    public static HeadlessHost Start()
    {
        DeepDive.GameStatics.ResetAll();
        Scene.CreateCurrent();
        return new HeadlessHost();
    }
}

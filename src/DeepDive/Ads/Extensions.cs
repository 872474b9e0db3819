using System.Collections;
using DeepDive.Platform.Core;

namespace DeepDive.Ads;

public static class Extensions
{
    /// <summary>Runs <paramref name="action"/> at the end of this frame as a routine of <paramref name="component"/>; stopping its routines drops it.</summary>
    public static void ExecuteInEndOfFrame(Behaviour component, Action? action)
    {
        if (!component.isActiveAndEnabled) return;
        component.StartRoutine(AtEndOfFrame(action));
    }

    static IEnumerator AtEndOfFrame(Action? action)
    {
        yield return WaitForEndOfFrame.instance;
        action?.Invoke();
    }
}

using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;

namespace DeepDive.Gameplay;

/// <summary>Until a first run has ended, the first dive of the session says once how a run ends and pays.</summary>
public sealed class FirstDiveHint : Behaviour
{
    public GameObject? note;
    public float seconds = 6f;
    bool _said;
    WaitUntil? _steering;

    protected override void OnEnable()
    {
        note?.SetActive(false);
        if (_said || Prefs.HasKey(StoredKeys.Highscore)) return;
        _said = true;
        StartRoutine(Say());
    }

    IEnumerator Say()
    {
        // Not over the control chooser: the player reads one thing at a time.
        yield return _steering ??= new WaitUntil(() => SwimingBehaviour.script is not { isInputReady: false });
        note?.SetActive(true);
        yield return new WaitForSeconds(seconds);
        note?.SetActive(false);
    }
}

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

    protected override void OnEnable()
    {
        bool say = !_said && !Prefs.HasKey(StoredKeys.Highscore);
        note?.SetActive(say);
        if (!say) return;
        _said = true;
        StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSeconds(seconds);
        note?.SetActive(false);
    }
}

/*
 * Keeps a text equal to the stored money through a routine started on enable: it writes the
 * amount, waits until the purse differs from it, then plays the clip and sound and loops to write
 * the new one.
 */
using System.Collections;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Progression;

/// <summary>Shows the purse and plays a little animation and sound whenever it changes.</summary>
public sealed class EconomyDisplay : Behaviour
{
    public Text? text;
    public ClipPlayer? anim;
    public AudioSource? audioSource;

    int _curr;
    WaitUntil? _moneyChanged;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnEnable() => StartRoutine(UpdateEconomy());

    IEnumerator UpdateEconomy()
    {
        _moneyChanged ??= new WaitUntil(MoneyChanged);
        while (true)
        {
            _curr = EconomySystem.GetCurrentMoney();
            if (text != null) text.text = _curr.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return _moneyChanged;
            anim?.Play();
            audioSource?.Play();
        }
    }

    /// <summary>
    /// Compares with the amount last shown, so several changes between two checks play the effects
    /// once.
    /// </summary>
    bool MoneyChanged() => EconomySystem.GetCurrentMoney() != _curr;
}

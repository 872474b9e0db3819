using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>A ring that empties over a number of seconds of game time from the moment it is shown.</summary>
public sealed class CountdownRing : Behaviour
{
    public Image ring = null!;
    public Text? secondsText;
    public float seconds = 5f;

    float _left;
    int _shown = -1;

    protected override void OnEnable()
    {
        _left = seconds;
        _shown = -1;
        Refresh();
    }

    protected override void Update()
    {
        _left = MathF.Max(0f, _left - Time.deltaTime);
        Refresh();
    }

    void Refresh()
    {
        ring.fillAmount = seconds <= 0f ? 0f : _left / seconds;
        int whole = (int)MathF.Ceiling(_left);
        if (secondsText != null && whole != _shown)
        {
            _shown = whole;
            secondsText.text = Digits.Of(whole);
        }
    }
}

using DeepDive.Platform;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Gameplay;

/// <summary>Below a quarter of the tank the oxygen bar turns to the warning colour and pulses, and a short alarm sounds.</summary>
public sealed class OxygenWarning : Behaviour
{
    public Slider? slider;
    public Image? fill;
    public AudioSource? source;
    public AudioClip? alarm;
    public Color normalColour = Color.white;
    public Color warningColour = Color.white;
    /// <summary>Pulses per second while low.</summary>
    public float pulseRate = 2.5f;

    public bool isLow { get; private set; }

    protected override void OnEnable()
    {
        isLow = false;
        if (fill != null) fill.color = normalColour;
    }

    protected override void LateUpdate()
    {
        if (slider == null || fill == null) return;
        bool low = slider.value < Tunables.OxygenLowShare * slider.maxValue;
        // Sounded on the way down only: a pickup that lifts the bar out of the warning re-arms it.
        if (low && !isLow && alarm != null) source?.PlayOneShot(alarm);
        isLow = low;
        if (!low)
        {
            fill.color = normalColour;
            return;
        }
        float k = 0.5f + 0.5f * MathF.Sin(Time.time * pulseRate * 2f * MathF.PI);
        fill.color = Color.Lerp(warningColour, Color.white, 0.45f * k);
    }
}

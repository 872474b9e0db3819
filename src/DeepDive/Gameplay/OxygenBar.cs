using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Gameplay;

/// <summary>The oxygen slider: drains during a dive, pickups top it up, an empty meter is a crash.</summary>
public sealed class OxygenBar : Behaviour
{
    public static OxygenBar? script;
    /// <summary>Slider units per second; static so a power-up's change outlives the meter.</summary>
    public static float decreaseSpeed = 1f;

    public Slider slider = null!;
    public float desiredValue;
    public float speed = 5f;

    /// <summary>The target level; writes are kept inside the slider's range.</summary>
    public float desired
    {
        get => desiredValue;
        set => desiredValue = MathF.Max(slider.minValue, MathF.Min(slider.maxValue, value));
    }

    protected override void OnEnable()
    {
        script = this;
        slider = GetComponent<Slider>()!;
        desiredValue = slider.maxValue;
        slider.value = slider.maxValue;
    }

    public IEnumerator StartBar()
    {
        while (true)
        {
            float dt = Time.deltaTime;
            float v = slider.value;
            slider.value = v + (desiredValue - v) * Math.Clamp(dt * speed, 0f, 1f);
            desiredValue -= dt * decreaseSpeed;
            if (slider.value == 0f)
            {
                Flow.RunEnd.Crashed(Localisation.LocalizationKeys.END_OXYGEN);
                SwimingBehaviour.script?.ForceGameOver();
                // A revived dive refills towards this level rather than starting empty.
                desiredValue = slider.maxValue / 1.4f;
            }
            yield return null;
        }
    }

    public void StartDecreasing() => StartRoutine(StartBar());

    public void StopBar() => StopAllRoutines();

    internal static void ResetStatics()
    {
        script = null;
        decreaseSpeed = 1f;
    }
}

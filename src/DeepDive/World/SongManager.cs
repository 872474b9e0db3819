/*
 * Moves both filter cut-offs towards one of two settings over a given time. Distort and Normal
 * differ only in the index they pass to ChangeAudioFX, which picks the same place in lowPassVals
 * and highPassVals. Start must have run first, as it fetches the two filters.
 */
using System.Collections;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;

namespace DeepDive.World;

/// <summary>Glides the music's low- and high-pass filters between open (dive) and muffled (menus).</summary>
public sealed class SongManager : Behaviour
{
    /// <summary>The music's manager, set when it starts.</summary>
    public static SongManager? manager;

    public AudioLowPassFilter lowPass = null!;
    public AudioHighPassFilter highPass = null!;
    /// <summary>Low-pass cut-off per setting, Hz: 0 normal, 1 distorted.</summary>
    public float[] lowPassVals = { 22000f, 4000f };
    /// <summary>High-pass cut-off per setting, Hz: 0 normal, 1 distorted.</summary>
    public float[] highPassVals = { 10f, 1500f };

    protected override void Start()
    {
        manager = this;
        lowPass = GetComponent<AudioLowPassFilter>()!;
        highPass = GetComponent<AudioHighPassFilter>()!;
    }

    public void Distort(float secs)
    {
        // Ends a glide in progress, since two routines with different targets would pull the same
        // cut-offs against each other.
        StopAllRoutines();
        StartRoutine(ChangeAudioFX(1, secs));
    }

    public void Normal(float secs)
    {
        StopAllRoutines();
        StartRoutine(ChangeAudioFX(0, secs));
    }

    IEnumerator ChangeAudioFX(int index, float secs)
    {
        float timer = 0f;
        while (true)
        {
            // Tested before the division, so secs of 0 sets the targets at once. It also gives an
            // exact landing, which the shrinking steps below do not.
            if (timer >= secs)
            {
                lowPass.cutoffFrequency = lowPassVals[index];
                highPass.cutoffFrequency = highPassVals[index];
                yield break;
            }
            float dt = Time.deltaTime;
            float f = Math.Clamp(dt / secs, 0f, 1f);
            // Closes a share of the gap that is left: with secs 1 and frames of 0.1 s, 22000 goes
            // to 20200, then 18580, on its way to 4000.
            lowPass.cutoffFrequency += (lowPassVals[index] - lowPass.cutoffFrequency) * f;
            highPass.cutoffFrequency += (highPassVals[index] - highPass.cutoffFrequency) * f;
            timer += dt;
            yield return null;
        }
    }

    internal static void ResetStatics() => manager = null;
}

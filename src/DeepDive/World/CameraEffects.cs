using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.World;

/// <summary>Zooms the orthographic camera smoothly to the far, near or nearest size; the last request wins.</summary>
public sealed class CameraEffects : Behaviour
{
    /// <summary>The camera's effects, set when created.</summary>
    public static CameraEffects? camFX;

    public Camera cam = null!;

    protected override void Awake()
    {
        camFX = this;
        cam = GetComponent<Camera>()!;
    }

    public void FarCamera() => Zoom(9f);

    public void NearCamera() => Zoom(5f);

    public void NearestCamera() => Zoom(3.5f);

    float _target = float.NaN;

    /// <summary>A run's start: the last zoom asked for is reached at once, however far the frames had taken it.</summary>
    public void Settle()
    {
        if (float.IsNaN(_target)) return;
        StopAllRoutines();
        cam.orthographicSize = _target;
    }

    void Zoom(float size)
    {
        _target = size;
        StopAllRoutines();
        StartRoutine(ChangeCameraFOV(size));
    }

    IEnumerator ChangeCameraFOV(float angle)
    {
        // Exponential approach; rounding may leave it a hair short, and then it idles until the next request.
        while (cam.orthographicSize != angle)
        {
            float size = cam.orthographicSize;
            cam.orthographicSize = size + (angle - size) * Math.Clamp(Time.deltaTime * 3f, 0f, 1f);
            yield return null;
        }
    }

    internal static void ResetStatics() => camFX = null;
}

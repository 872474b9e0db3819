using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Rendering;

/// <summary>The camera's shaker: offsets added on top of wherever the camera is placed.</summary>
public sealed class CameraShaker : Behaviour
{
    /// <summary>Off for players who asked for reduced motion.</summary>
    public static bool allowed { get; set; } = true;

    CameraShakePreset? _preset;
    float _elapsed;
    float _seed;

    public Vector3 offset { get; private set; }
    public bool isShaking => _preset != null;

    protected override void Awake()
    {
        GetComponent<Camera>()?.AttachShaker(this);
    }

    /// <summary>Plays the preset from its start, replacing any shake in progress.</summary>
    public void Play(CameraShakePreset preset)
    {
        if (!allowed) return;
        _preset = preset;
        _elapsed = 0f;
        _seed += 17.31f;
    }

    public void Stop() { _preset = null; offset = Vector3.Zero; }

    protected override void LateUpdate()
    {
        var p = _preset;
        if (p == null) return;
        _elapsed += Time.deltaTime;
        if (_elapsed >= p.duration || p.duration <= 0f) { Stop(); return; }
        // Decaying, smoothly varying offset; two incommensurate sines per axis read as noise.
        float fade = 1f - _elapsed / p.duration;
        float w = _elapsed * p.frequency * MathF.Tau;
        float x = 0.6f * MathF.Sin(w + _seed) + 0.4f * MathF.Sin(w * 1.73f + 2.1f * _seed);
        float y = 0.6f * MathF.Sin(w * 1.19f + 0.7f * _seed) + 0.4f * MathF.Sin(w * 2.31f + _seed);
        offset = new Vector3(x, y, 0f) * (p.strength * fade * fade);
    }

    protected override void OnDisable() => Stop();

    internal static void ResetStatics() => allowed = true;
}

/*
 * Advances a clock counted in frames by the elapsed time and shows the sprite it points at,
 * starting over after the last.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenery;

/// <summary>Cycles a sprite renderer through frames (fins beating, a jellyfish pulsing).</summary>
public sealed class Flipbook : Behaviour
{
    public Sprite[] frames = Array.Empty<Sprite>();
    public float framesPerSecond = 5f;

    SpriteRenderer _renderer = null!;
    float _t;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>()!;

    protected override void OnEnable() => _t = Rng.Range(0f, 1f);

    protected override void Update()
    {
        if (frames.Length == 0) return;
        _t += Time.deltaTime * framesPerSecond;
        // The cast drops the fraction: with 4 frames, 6.7 becomes 6 and shows frame 2.
        _renderer.sprite = frames[(int)_t % frames.Length];
    }
}

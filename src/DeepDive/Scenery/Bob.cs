using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Scenery;

/// <summary>A gentle float up and down, added on top of wherever the object is put (the pickups of a run).</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.12f;
    public float speed = 2.2f;
    float _phase, _last;

    protected override void OnEnable()
    {
        // The run's own stream: a bobbing pickup's place decides whether the swimmer takes it.
        _phase = Rng.run.Range(0f, MathF.Tau);
        _last = 0f;
    }

    protected override void Update()
    {
        _phase += Time.deltaTime * speed;
        float now = MathF.Sin(_phase) * height;
        transform.position += new Vector3(0f, now - _last, 0f);
        _last = now;
    }
}

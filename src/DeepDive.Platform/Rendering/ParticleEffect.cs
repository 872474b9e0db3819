/*
 * Simulates particles in an array whose first _alive slots are the live ones: Emit appends at that
 * boundary, and Update ages, moves and compacts them. Play restarts the clocks and releases the
 * burst, then Update turns emissionRate into whole particles frame by frame. Stop ends only the
 * emission, so isPlaying holds until the last particle dies, while disabling drops them all at
 * once.
 */
using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Rendering;

/// <summary>A simple emitter: particles born at the object, drifting, growing and fading; fixed pool.</summary>
public sealed class ParticleEffect : Renderer
{
    Particle[] _particles = new Particle[64];
    int _alive;
    float _emitDebt;
    uint _rng = 0x9E3779B9u;

    public Sprite? sprite { get; set; }
    public int maxParticles
    {
        get => _particles.Length;
        // Shrinking cuts off the slots past the new size, so the live count is clamped to stay
        // inside the array; zero and negative sizes are ignored.
        set { if (value > 0 && value != _particles.Length) { Array.Resize(ref _particles, value); _alive = Math.Min(_alive, value); } }
    }
    public float emissionRate { get; set; } = 20f;
    /// <summary>Particles released at once when playing starts.</summary>
    public int burst { get; set; }
    public float lifetime { get; set; } = 1f;
    public float lifetimeJitter { get; set; } = 0.3f;
    public Vector3 startVelocity { get; set; } = new(0, 1, 0);
    public float velocityJitter { get; set; } = 0.5f;
    public Vector3 gravity { get; set; }
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);
    /// <summary>Area around the object particles are born in (half extents).</summary>
    public Vector3 spawnExtents { get; set; }
    public bool playOnEnable { get; set; }
    /// <summary>Stops emitting by itself after this many seconds (0: until stopped).</summary>
    public float duration { get; set; }

    public bool isEmitting { get; private set; }
    public bool isPlaying => isEmitting || _alive > 0;
    public int aliveCount => _alive;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _alive);
    float _playTime;

    public void Play()
    {
        isEmitting = true;
        _playTime = 0f;
        _emitDebt = 0f;
        for (int i = 0; i < burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => isEmitting = false;

    public void Clear() { _alive = 0; }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isEmitting = false;
        _alive = 0;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isEmitting)
        {
            _playTime += dt;
            // The fraction of a particle still owed carries over: at 20 per second and 0.016 s
            // frames the debt grows by 0.32, so the fourth frame reaches 1.28, emits one and keeps
            // 0.28.
            _emitDebt += emissionRate * dt;
            while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
            if (duration > 0f && _playTime >= duration) isEmitting = false;
        }
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            // The last live particle fills the dead one's slot, and i stays put so that the moved
            // one is still updated this frame. Slot order therefore changes over time.
            if (p.age >= p.lifetime) { _particles[i] = _particles[--_alive]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            float k = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * k;
            i++;
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);

    float Rand()
    {
        // A xorshift step: a zero state would stay zero for good, so the seed must not be zero.
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000 * 2f - 1f; // [-1, 1)
    }

    void Emit()
    {
        // A full pool drops the new particle; Update still pays off its debt, so no backlog bursts
        // out later.
        if (_alive >= _particles.Length) return;
        var origin = transform.position;
        var e = spawnExtents;
        ref var p = ref _particles[_alive++];
        p.position = origin + new Vector3(e.X * Rand(), e.Y * Rand(), 0f);
        p.velocity = startVelocity + new Vector3(Rand(), Rand(), 0f) * velocityJitter;
        p.age = 0f;
        // The floor keeps the divisions by lifetime away from zero. The defaults give lives from
        // 0.7 to just under 1.3 seconds.
        p.lifetime = MathF.Max(0.05f, lifetime * (1f + lifetimeJitter * Rand()));
        p.size = startSize;
        p.rotation = Rand() * MathF.PI;
    }
}

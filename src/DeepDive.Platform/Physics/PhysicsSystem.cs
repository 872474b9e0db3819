/*
 * Bodies join their scene's system when enabled and leave when disabled. For finds that system or
 * adds one on first use, and Step moves the listed bodies by one shared delta time.
 */
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Physics;

/// <summary>Moves every enabled body once per frame, before the updates.</summary>
public sealed class PhysicsSystem : IFrameSystem
{
    readonly List<Body2D> _bodies = new();

    public FramePhase phase => FramePhase.Physics;

    public static PhysicsSystem For(Scene scene)
    {
        var s = scene.GetSystem<PhysicsSystem>();
        if (s == null) { s = new PhysicsSystem(); scene.AddSystem(s); }
        return s;
    }

    /// <summary>
    /// Without the reference check, a body added twice would move twice per frame.
    /// </summary>
    internal void Add(Body2D b) { if (!_bodies.ContainsReference(b)) _bodies.Add(b); }
    internal void Remove(Body2D b) => _bodies.RemoveReference(b);

    public void Step()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt);
    }
}

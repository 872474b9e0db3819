using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Physics;

/// <summary>A kinematic 2D body: the frame loop moves its object by velocity × scaled frame time.</summary>
public sealed class Body2D : Behaviour
{
    public Vector2 velocity { get; set; }

    protected override void OnEnable() => PhysicsSystem.For(gameObject.scene).Add(this);
    protected override void OnDisable() => PhysicsSystem.For(gameObject.scene).Remove(this);

    internal void Integrate(float dt)
    {
        if (velocity == Vector2.Zero) return;
        var p = transform.position;
        transform.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
    }
}

using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;

namespace DeepDive.World;

/// <summary>A hazard that swims left, accelerating along its curve and homing in on the swimmer's depth.</summary>
public sealed class MovingObstacle : Obstacle
{
    const float Surface = -4f;
    const float SeaFloor = -25.85f;

    /// <summary>Seconds spent active over all lives of the run; a run's start resets it.</summary>
    public float waitTimer;
    public float steering;
    /// <summary>Speed factor over the normalised acceleration time.</summary>
    public AnimationCurve animCurve = AnimationCurve.Linear((0f, 0f), (1f, 1f));
    public float speed = 1f;
    public float secsToAccel = 1f;
    public Vector2 direction;

    public override void AtStart()
    {
        // Restored only at a run's start: each life of a run checks twice as often as the one before.
        waitUpdate /= 2f;
        transform.right = -transform.right;
        var p = transform.position;
        var s = SwimingBehaviour.script!.transform.position;
        direction = new Vector2(p.X - s.X, p.Y - s.Y);
        steering = Rng.run.Range(1f, 1.5f) * (2 * Rng.run.Range(0, 2) - 1);
    }

    float _firstWaitUpdate = float.NaN;

    protected override void Awake()
    {
        base.Awake();
        _firstWaitUpdate = waitUpdate;
    }

    /// <summary>Lives count within a run: each run starts the obstacle's first one again.</summary>
    public override void ResetForRun()
    {
        base.ResetForRun();
        if (!float.IsNaN(_firstWaitUpdate)) waitUpdate = _firstWaitUpdate;
        waitTimer = 0f;
    }

    public override bool playerCrashed
    {
        get
        {
            var swimmer = SwimingBehaviour.script!;
            var front = transform.position + UnitPlanar(transform.right);
            // Measured nose to head, each one unit from its centre: an obstacle at (2, 1) facing
            // left touches an upright swimmer at (0, 0), since (1, 1) and (0, 1) are 1 apart.
            var head = swimmer.transform.position + UnitPlanar(swimmer.transform.up);
            return PlaneDistance(front, head) < 1.55f && swimmer.canInteract;
        }
    }

    public override void GoBackToPool() => StartRoutine(GoBackToPool(2f));

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        waitTimer += dt;
        float f = animCurve.Evaluate(Math.Clamp(waitTimer / secsToAccel, 0f, 1f));

        float ny = NormalisedY(direction);

        var p = transform.position;
        p.X -= f * speed * dt;
        p.Y = Math.Clamp(p.Y - dt * f * ny * speed, SeaFloor, Surface);
        transform.position = p;

        var r = transform.right;
        var facing = new Vector2(r.X, r.Y);
        // Clamp returns the bound itself, so these strict tests fail exactly at a limit, where
        // steering stops and the facing levels out.
        if (p.Y > SeaFloor && p.Y < Surface)
        {
            // Positive steering steepens the path, negative flattens it.
            direction.Y += NormalisedY(direction) * dt * speed * steering;
            facing = Vector2.Lerp(facing, -direction, Math.Clamp(dt, 0f, 1f));
        }
        else
        {
            facing = Vector2.Lerp(facing, new Vector2(-1f, 0f), Math.Clamp(dt * speed, 0f, 1f));
        }
        transform.right = new Vector3(facing.X, facing.Y, 0f);

        if (sprRend != null) sprRend.flipY = transform.eulerAngles.Y != 180f;
    }

    static float NormalisedY(Vector2 d)
    {
        float len = d.Length();
        return len <= 0.00001f ? 0f : d.Y / len;
    }

    static Vector3 UnitPlanar(Vector3 v)
    {
        var n = new Vector2(v.X, v.Y);
        float len = n.Length();
        // A zero vector stays zero, as dividing by its length would give NaN.
        return len > 0f ? new Vector3(n.X / len, n.Y / len, 0f) : Vector3.Zero;
    }
}

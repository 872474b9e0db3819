using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;

namespace DeepDive.Scenery;

/// <summary>The character animator's states and how each moves the visible body: float, jump in, swim, surface.</summary>
public static class SwimmerPoses
{
    public const int Idle = 0, Jump = 1, Swim = 2, Surfaced = 3;
    public const string IdleState = "Idle", JumpState = "Jump", SwimState = "Swim", SurfacedState = "Surfaced";
    /// <summary>Where the torso floats in the menu, relative to the player object: head and shoulders out of the water.
    /// The entry jump starts here.</summary>
    static readonly Vector3 FloatingTorso = new(0f, 0.55f, 0f);
    /// <summary>The entry jump lands here, under the surface and a little ahead.</summary>
    static readonly Vector3 JumpEnd = new(3.2f, -1.6f, 0f);
    /// <summary>Where the entry jump puts the body, relative to the player object: the dive starts from here.</summary>
    public static Vector3 JumpLanding => JumpEnd;
    const float JumpHeight = 1.6f;

    /// <summary>Declares the parameters, states and transitions on the player's animator. The model floating at rest
    /// stands on its feet, <paramref name="torsoAtRest"/> under its torso, so the body floats that much lower.</summary>
    public static void Setup(Animator animator, Transform body, Vector3 torsoAtRest)
    {
        var floatPose = FloatingTorso - torsoAtRest;
        animator.AddBool("HasToInit");
        animator.AddBool("GameOver");
        var idle = animator.AddState(IdleState, 2.4f, loop: true);
        var jump = animator.AddState(JumpState, 1f);
        var swim = animator.AddState(SwimState, 1f, loop: true);
        var surfaced = animator.AddState(SurfacedState, 2.4f, loop: true);

        idle.sampler = t =>
        {
            body.localPosition = floatPose + new Vector3(0f, 0.09f * MathF.Sin(t * MathF.Tau), 0f);
            body.localRotation = EulerMath.Euler(0f, 0f, 4f * MathF.Sin(t * MathF.Tau + 1f));
        };
        jump.sampler = t =>
        {
            // An arc up and over into the water; the body leans along its path.
            var p = Vector3.Lerp(FloatingTorso, JumpEnd, t) + new Vector3(0f, 4f * JumpHeight * t * (1f - t), 0f);
            body.localPosition = p;
            float dy = JumpEnd.Y - FloatingTorso.Y + 4f * JumpHeight * (1f - 2f * t);
            float dx = JumpEnd.X - FloatingTorso.X;
            body.localRotation = EulerMath.Euler(0f, 0f, MathF.Atan2(dy, dx) * 180f / MathF.PI * 0.6f);
        };
        swim.sampler = _ =>
        {
            // After the hand-over the body eases back onto the swimmer root.
            float k = Math.Clamp(Time.deltaTime * 6f, 0f, 1f);
            body.localPosition = Vector3.Lerp(body.localPosition, Vector3.Zero, k);
            body.localRotation = EulerMath.Nlerp(body.localRotation, Quaternion.Identity, k);
        };
        surfaced.sampler = t =>
        {
            body.localPosition = new Vector3(0f, 0.45f + 0.06f * MathF.Sin(t * MathF.Tau), 0f);
            body.localRotation = Quaternion.Identity;
        };

        animator.AddAnyStateTransition(surfaced).When("GameOver", true);
        animator.AddTransition(idle, jump).When("HasToInit", true);
        animator.AddTransition(jump, swim).AfterExitTime(1f);
        animator.AddTransition(swim, idle).When("HasToInit", false);
        animator.AddTransition(jump, idle).When("HasToInit", false);
        animator.AddTransition(surfaced, idle).When("GameOver", false);
    }
}

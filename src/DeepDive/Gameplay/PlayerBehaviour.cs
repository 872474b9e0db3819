using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;
using DeepDive.Scenery;
using DeepDive.World;

namespace DeepDive.Gameplay;

/// <summary>The player object: the entry jump, the hand-over to gameplay, and the way back to the menu pose.</summary>
public sealed class PlayerBehaviour : Behaviour
{
    public const string HasToInitParam = "HasToInit";
    public const string GameOverParam = "GameOver";

    public static PlayerBehaviour? player;

    public SwimingBehaviour swiming = null!;
    public Animator? playerAnim;
    public Vector3 initialPos;

    Action? _startGameplay;

    protected override void Start()
    {
        player = this;
        initialPos = transform.position;
        playerAnim = GetComponentInChildren<Animator>();
    }

    public void ResetPlayer()
    {
        var follow = FollowObjectManager.follow;
        if (follow != null)
        {
            follow.ResetPos();
            follow.MainMenuPerspective(transform.GetChild(0));
        }
        playerAnim?.SetBool(HasToInitParam, false);
        playerAnim?.SetBool(GameOverParam, false);
        swiming.transform.position = swiming.initialPos;
        swiming.enabled = false;
        transform.position = initialPos;
        transform.eulerAngles = Vector3.Zero;
    }

    public void TriggerInit()
    {
        // Looks the animator up again in case the jump is triggered before Start has found it.
        if (playerAnim == null) playerAnim = GetComponentInChildren<Animator>();
        playerAnim?.SetBool(HasToInitParam, true);
        // The delegate is kept after first use, so later dives reuse it.
        Tween.DelayedCall(1f, _startGameplay ??= StartGameplay, this);
    }

    public void StartGameplay()
    {
        // A run starts here: it is recorded from now (or a replay takes over), from a start put back the same way each time.
        Runs.RunRecorder.BeginRun();
        CameraEffects.camFX?.FarCamera();
        var root = transform.parent!;
        var follow = FollowObjectManager.follow;
        follow?.GameplayPerspective(root);
        // Read the body's pose before moving the root, which carries the body with it.
        var body = transform.GetChild(0);
        var bodyRot = body.rotation;
        // Where the entry jump lands, not where this frame caught it: every dive starts at one place, whatever the frame rate.
        var landing = transform.position + SwimmerPoses.JumpLanding;
        root.position = new Vector3(landing.X, landing.Y - 2f, root.position.Z);
        root.rotation = bodyRot;
        // The followers that go along with the swimmer start exactly with it, not where the menu's smoothing left them.
        follow?.SnapAlongX();
        swiming.enabled = true;
    }

    internal static void ResetStatics() => player = null;
}

/*
 * Takes the player from the menu pose into a dive and back. TriggerInit starts the jump animation
 * and, a second later, StartGameplay switches the cameras, moves the parent root to where the body
 * ended up and enables swimming. ResetPlayer undoes this from the positions stored at start, so
 * Start must have run before it.
 */
using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;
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
        CameraEffects.camFX?.FarCamera();
        var root = transform.parent!;
        FollowObjectManager.follow?.GameplayPerspective(root);
        // Read the body's pose before moving the root, which carries the body with it.
        var body = transform.GetChild(0);
        var bodyPos = body.position;
        var bodyRot = body.rotation;
        // The root lands 2 units below the body and keeps its own depth: a body at Y 5 puts it at
        // Y 3.
        root.position = new Vector3(bodyPos.X, bodyPos.Y - 2f, root.position.Z);
        root.rotation = bodyRot;
        swiming.enabled = true;
    }

    internal static void ResetStatics() => player = null;
}

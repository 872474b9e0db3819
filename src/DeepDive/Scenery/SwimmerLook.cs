using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenery;

/// <summary>The outfit model's picture: the frame of the pose the character's animator is in.</summary>
public sealed class SwimmerLook : Behaviour
{
    /// <summary>Frames per pose, in the order idle, jump, swim, surfaced.</summary>
    public Sprite[][] frames = Array.Empty<Sprite[]>();
    public float framesPerSecond = 6f;
    /// <summary>Per pose, where the middle of the torso lies from the model's origin (the picture's pivot).</summary>
    public Vector3[] torsoAt = Array.Empty<Vector3>();
    /// <summary>The tail's root, placed from the torso: it moves with the torso when a pose's picture stands elsewhere.</summary>
    public Transform? tailRoot;

    SpriteRenderer _renderer = null!;
    Animator? _animator;
    float _clock;

    Vector3 _tailFromTorso;
    int _placedFor = -1;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>()!;
        if (tailRoot != null) _tailFromTorso = tailRoot.localPosition;
    }

    protected override void Start() => _animator = GetComponentInParent<Animator>();

    protected override void LateUpdate()
    {
        if (frames.Length == 0) return;
        _animator ??= GetComponentInParent<Animator>();
        int pose = PoseOf(_animator?.currentState?.name);
        _clock += Time.deltaTime;
        var set = frames[pose];
        if (set.Length == 0) return;
        int frame = (int)(_clock * framesPerSecond) % set.Length;
        _renderer.sprite = set[frame];
        // The swimming picture lies head-right; the swimmer root turns its up axis along the path.
        transform.localRotation = pose == SwimmerPoses.Swim ? SwimRotation : Quaternion.Identity;
        if (pose != _placedFor && tailRoot != null && pose < torsoAt.Length)
        {
            tailRoot.localPosition = _tailFromTorso + torsoAt[pose];
            _placedFor = pose;
        }
    }

    static readonly Quaternion SwimRotation = EulerMath.Euler(0f, 0f, 90f);

    static int PoseOf(string? state) => state switch
    {
        SwimmerPoses.JumpState => SwimmerPoses.Jump,
        SwimmerPoses.SwimState => SwimmerPoses.Swim,
        SwimmerPoses.SurfacedState => SwimmerPoses.Surfaced,
        _ => SwimmerPoses.Idle,
    };
}

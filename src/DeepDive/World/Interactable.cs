using System.Collections;
using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Tweening;

namespace DeepDive.World;

/// <summary>A pooled world object that checks on a short timer for a touch, leaving the screen or the end of the run.</summary>
public abstract class Interactable : Behaviour
{
    /// <summary>Objects out of their pools: in play, or on their way back.</summary>
    public static List<Interactable> currentInteractables = new();
    public static Camera? cam;

    // The three return delays used by the game; shared so a return allocates no wait.
    static readonly WaitForSeconds Wait105 = new(1.05f), Wait110 = new(1.1f), Wait200 = new(2f);
    static readonly Vector3 Shrunk = new(0f, 0f, 1f);
    static readonly Vector3 SinkDepth = new(0f, 30f, 0f);

    public SpriteRenderer? sprRend;
    /// <summary>Touch effect: a child kept inactive while the object is in play.</summary>
    public ParticleEffect? particles;
    /// <summary>The touch sound; found on <see cref="particles"/> when the scene leaves it unset.</summary>
    public AudioSource? audioSource;
    public bool scaleWhenInteracted = true;
    public Transform? parentPool;
    /// <summary>Period of the update loop, in seconds.</summary>
    public float waitUpdate = 0.175f;

    readonly WaitForSeconds _updateWait;

    // Made with the pool (a pooled object wakes on its first spawn): no life of the object allocates on the frame loop.
    protected Interactable()
    {
        _update = new RepeatingRoutine(Check, UpdateWait);
        _return = new ReturnRoutine(this);
        _updateWait = new WaitForSeconds(waitUpdate);
        ReserveRoutines(4); // the check loop, the return, and room to spare
    }

    public virtual bool playerCrashed
    {
        get
        {
            var swimmer = SwimingBehaviour.script!;
            return PlaneDistance(transform.position, swimmer.transform.position) < 2f && swimmer.canInteract;
        }
    }

    public virtual void AtStart() { }

    public virtual void Action() => Collected();

    public virtual void GoBackToPool() => StartRoutine(GoBackToPool(1.05f));

    protected override void Awake()
    {
        sprRend = GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        transform.localScale = Vector3.One;
        transform.rotation = EulerMath.Euler(0f, 0f, Rng.run.Range(-50, 50));
        parentPool ??= transform.parent;
        if (!Objects.Alive(cam)) cam = Camera.main; // a camera left over from an unloaded scene counts as unset
        currentInteractables.Add(this);
        transform.SetParent(null, true);
        AtStart();
        StartRoutine(InteractableUpdate());
    }

    public void Collected()
    {
        particles?.gameObject.SetActive(true);
        audioSource ??= particles?.GetComponent<AudioSource>();
        if (audioSource != null) audioSource.pitch = Rng.Range(0.825f, 1.175f);
        if (scaleWhenInteracted) Tween.Scale(this, Shrunk, 0.35f);
        GoBackToPool();
    }

    /// <summary>Waits <paramref name="time"/>, then puts the object back in its pool.</summary>
    public IEnumerator GoBackToPool(float time)
    {
        // Each object keeps its routines: a spawn and its return start them again instead of making new ones.
        var r = _return.busy ? new ReturnRoutine(this) : _return;
        r.time = time;
        return r;
    }

    IEnumerator InteractableUpdate() => _update.Fresh();

    readonly ReturnRoutine _return;
    readonly RepeatingRoutine _update;

    static WaitForSeconds ReturnWait(float time) =>
        time switch { 1.05f => Wait105, 1.1f => Wait110, 2f => Wait200, _ => new WaitForSeconds(time) };

    void Return()
    {
        particles?.gameObject.SetActive(false);
        transform.SetParent(parentPool, true);
        currentInteractables.RemoveReference(this);
        gameObject.SetActive(false);
    }

    /// <summary>A run's start: an object still out (sinking after the last run, or on its way back) is home at once.</summary>
    public virtual void ResetForRun()
    {
        if (!currentInteractables.ContainsReference(this)) return;
        StopAllRoutines();
        Tween.CancelAll(this);
        transform.localScale = Vector3.One;
        Return();
    }

    /// <summary>One pass of the check loop: true while the object stays in play.</summary>
    bool Check()
    {
        if (SwimingBehaviour.script!.isOnSurface)
        {
            Tween.Move(this, transform.position - SinkDepth, 1f);
            StartRoutine(GoBackToPool(1.1f));
            return false;
        }
        if (playerCrashed)
        {
            Action();
            return false;
        }
        // Off the screen as the camera stands: a shake is a look, and reduced motion has none.
        if (cam != null && cam.WorldToSteadyViewportPoint(transform.position).X < -0.05f)
        {
            GoBackToPool();
            return false;
        }
        return true;
    }

    WaitForSeconds UpdateWait()
    {
        // Moving obstacles halve their period each life: the one wait follows it.
        _updateWait.seconds = waitUpdate;
        return _updateWait;
    }

    /// <summary>The wait, then the return to the pool, as a step routine; ending or being stopped frees it for the next.</summary>
    sealed class ReturnRoutine(Interactable owner) : IEnumerator, IDisposable
    {
        int _state; // 0: not started, 1: waiting
        public float time;

        public bool busy => _state != 0;
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                Current = ReturnWait(time);
                return true;
            }
            Dispose();
            owner.Return();
            return false;
        }

        public void Reset() => Dispose();

        public void Dispose()
        {
            _state = 0;
            Current = null;
        }
    }

    protected static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    internal static void ResetStatics()
    {
        currentInteractables = new List<Interactable>();
        cam = null;
    }
}

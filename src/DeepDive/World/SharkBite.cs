using System.Collections;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.World;

/// <summary>Snaps a shark's jaws open and shut, with a bite sound on every close.</summary>
public sealed class SharkBite : Behaviour
{
    public SpriteRenderer? sprRend;
    public AudioSource? biteSound;
    public Sprite? open;
    public Sprite? close;
    public float timeBetween = 0.5f;

    readonly WaitForSeconds _wait;
    readonly Jaws _jaws;

    // Made with the pool, not on a spawn: a shark's lives allocate nothing on the frame loop.
    public SharkBite()
    {
        _wait = new WaitForSeconds(timeBetween);
        _jaws = new Jaws(this);
        ReserveRoutines(1);
    }

    protected override void Awake()
    {
        sprRend = GetComponent<SpriteRenderer>();
        biteSound = GetComponent<AudioSource>();
    }

    protected override void OnEnable() => StartRoutine(StartAnimation());

    protected override void OnDisable() => StopAllRoutines();

    IEnumerator StartAnimation() => _jaws.busy ? new Jaws(this) : _jaws;

    void Snap()
    {
        if (sprRend!.sprite == open)
        {
            sprRend.sprite = close;
            if (biteSound != null)
            {
                biteSound.pitch = Rng.Range(0.825f, 1.175f);
                biteSound.Play();
            }
        }
        else
        {
            sprRend.sprite = open;
        }
    }

    /// <summary>The snapping, every <see cref="timeBetween"/> seconds while the shark is in play, as a step routine.</summary>
    sealed class Jaws(SharkBite owner) : IEnumerator, IDisposable
    {
        public bool busy { get; private set; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            busy = true;
            owner.Snap();
            owner._wait.seconds = owner.timeBetween;
            Current = owner._wait;
            return true;
        }

        public void Reset() => Dispose();

        public void Dispose()
        {
            busy = false;
            Current = null;
        }
    }
}

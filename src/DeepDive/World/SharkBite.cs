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
    readonly RepeatingRoutine _jaws;

    // Made with the pool, not on a spawn: a shark's lives allocate nothing on the frame loop.
    public SharkBite()
    {
        _wait = new WaitForSeconds(timeBetween);
        _jaws = new RepeatingRoutine(Snap, NextWait);
        ReserveRoutines(1);
    }

    protected override void Awake()
    {
        sprRend = GetComponent<SpriteRenderer>();
        biteSound = GetComponent<AudioSource>();
    }

    protected override void OnEnable() => StartRoutine(StartAnimation());

    protected override void OnDisable() => StopAllRoutines();

    IEnumerator StartAnimation() => _jaws.Fresh();

    /// <summary>One snap of the jaws; a shark snaps for as long as it is in play.</summary>
    bool Snap()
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
        return true;
    }

    WaitForSeconds NextWait()
    {
        _wait.seconds = timeBetween;
        return _wait;
    }
}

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

    WaitForSeconds? _wait;

    protected override void Awake()
    {
        sprRend = GetComponent<SpriteRenderer>();
        biteSound = GetComponent<AudioSource>();
    }

    protected override void OnEnable() => StartRoutine(StartAnimation());

    protected override void OnDisable() => StopAllRoutines();

    IEnumerator StartAnimation()
    {
        while (true)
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
            if (_wait == null || _wait.seconds != timeBetween) _wait = new WaitForSeconds(timeBetween);
            yield return _wait;
        }
    }
}

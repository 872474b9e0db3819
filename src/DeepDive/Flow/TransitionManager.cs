using System.Collections;
using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Settings;

namespace DeepDive.Flow;

/// <summary>The screen-wide curtain, with its sound, that closes over the screen and opens again.</summary>
public sealed class TransitionManager : Behaviour
{
    public static TransitionManager? script;

    public ClipPlayer? anim;
    public AudioSource? source;

    static readonly WaitUntil BlurReady = new(BlurManager.Exists);

    protected override void Awake()
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).localScale = new Vector3(1f, 0.51f, 1f);
    }

    protected override void Start() => StartRoutine(WaitForBlurThenOpen());

    IEnumerator WaitForBlurThenOpen()
    {
        yield return BlurReady;
        script = this;
        anim = GetComponent<ClipPlayer>();
        source = GetComponent<AudioSource>();
        Open();
    }

    public void Close()
    {
        BlurManager.BlurIn(0.5f);
        anim?.Play("Close");
        source?.Play();
    }

    public void Open()
    {
        BlurManager.BlurOut(0.5f);
        anim?.Play("Open");
        source?.Play();
    }

    internal static void ResetStatics() => script = null;
}

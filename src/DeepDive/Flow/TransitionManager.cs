using System.Collections;
using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;
using DeepDive.Settings;

namespace DeepDive.Flow;

/// <summary>The screen-wide curtain, with its sound, that closes over the screen and opens again.</summary>
public sealed class TransitionManager : Behaviour
{
    public static TransitionManager? script;

    public ClipPlayer? anim;
    public AudioSource? source;

    /// <summary>The curtain's way between two screens: closed this long before the change behind it, open again this long after.</summary>
    /// <summary>True from the first frame until the curtain is fully open: while it closes, stays shut or opens.</summary>
    public static bool moving => _built is { } c && (c._shut || c._clips is { isPlaying: true });

    static TransitionManager? _built;
    ClipPlayer? _clips;
    // Shut (or half-way, as built) until it has opened once, and again from each close.
    bool _shut = true;

    public const float ClosedBeforeChange = 0.9f, ChangedBeforeOpen = 0.4f;

    static readonly WaitUntil BlurReady = new(BlurManager.Exists);
    static readonly Action ChangeThenOpen = ChangeBehindCurtain;
    static readonly Action OpenCurtain = static () => script?.Open();
    static Action? _change;
    static Behaviour? _owner;

    protected override void Awake()
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).localScale = new Vector3(1f, 0.51f, 1f);
        _built = this;
        _clips = GetComponent<ClipPlayer>();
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
        _shut = true;
        BlurManager.BlurIn(0.5f);
        anim?.Play("Close");
        source?.Play();
    }

    public void Open()
    {
        _shut = false;
        BlurManager.BlurOut(0.5f);
        anim?.Play("Open");
        source?.Play();
    }

    /// <summary>Closes the curtain, makes the change behind it, then opens it. The waits belong to
    /// <paramref name="owner"/>: if it stops its routines, the sequence stops with them.</summary>
    public static void CloseThenOpen(Action change, Behaviour owner)
    {
        script?.Close();
        _change = change;
        _owner = owner;
        Tween.DelayedCall(ClosedBeforeChange, ChangeThenOpen, owner);
    }

    static void ChangeBehindCurtain()
    {
        var change = _change;
        var owner = _owner;
        _change = null;
        _owner = null;
        change?.Invoke();
        if (owner != null) Tween.DelayedCall(ChangedBeforeOpen, OpenCurtain, owner);
    }

    internal static void ResetStatics()
    {
        script = null;
        _built = null;
        _change = null;
        _owner = null;
    }
}

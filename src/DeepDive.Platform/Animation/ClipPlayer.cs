using DeepDive.Platform.Core;

namespace DeepDive.Platform.Animation;

/// <summary>Plays one named clip at a time from its start; the first clip added is the default.</summary>
public sealed class ClipPlayer : Behaviour
{
    readonly List<AnimationClip> _clips = new();
    AnimationClip? _playing;
    float _time;

    public bool isPlaying => _playing != null;
    public AnimationClip? currentClip => _playing;
    /// <summary>Seconds into the playing clip.</summary>
    public float time => _time;
    /// <summary>Advance on real time, for interface animations shown while the game is paused.</summary>
    public bool useUnscaledTime { get; set; }
    /// <summary>Play the default clip each time the component is enabled.</summary>
    public bool playAutomatically { get; set; }

    public int clipCount => _clips.Count;
    public AnimationClip GetClip(int i) => _clips[i];

    public AnimationClip AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
        return clip;
    }

    public AnimationClip AddClip(string name, float length, Action<float> sampler, Action? onEnd = null, bool loop = false) =>
        AddClip(new AnimationClip(name, length, sampler, onEnd, loop));

    public AnimationClip? FindClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (_clips[i].name == name) return _clips[i];
        return null;
    }

    /// <summary>Plays the default clip from its start, restarting it if it is already playing.</summary>
    public bool Play() => _clips.Count > 0 && Begin(_clips[0]);

    /// <summary>Plays the named clip from its start, stopping any other.</summary>
    public bool Play(string name)
    {
        var c = FindClip(name);
        if (c == null) { Diagnostics.Debug.LogWarning($"{this}: no clip '{name}'"); return false; }
        return Begin(c);
    }

    /// <summary>Stops where it is, without the end call.</summary>
    public void Stop()
    {
        _playing = null;
        _time = 0f;
    }

    bool Begin(AnimationClip c)
    {
        _playing = c;
        _time = 0f;
        if (c.length <= 0f) { Finish(c); return true; }
        c.sampler(0f);
        return true;
    }

    protected override void OnEnable() { if (playAutomatically) Play(); }
    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        var c = _playing;
        if (c == null) return;
        _time += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_time < c.length) { c.sampler(_time / c.length); return; }
        if (c.loop)
        {
            _time %= c.length;
            c.sampler(_time / c.length);
            return;
        }
        Finish(c);
    }

    void Finish(AnimationClip c)
    {
        c.sampler(1f);
        _playing = null;
        _time = 0f;
        c.onEnd?.Invoke();
    }
}

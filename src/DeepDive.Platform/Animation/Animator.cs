using DeepDive.Platform.Core;

namespace DeepDive.Platform.Animation;

/// <summary>A state machine driven by bool parameters, with states and transitions defined in code.</summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    readonly List<bool> _values = new();
    readonly List<bool> _defaults = new();
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _anyState = new();

    public AnimatorState? defaultState { get; set; }
    public AnimatorState? currentState { get; private set; }
    /// <summary>Seconds spent in the current state.</summary>
    public float stateTime { get; private set; }
    /// <summary>Time in the state in lengths of it: past 1 for a looping state that has come round.</summary>
    public float normalizedTime
    {
        get
        {
            var s = currentState;
            if (s == null) return 0f;
            return s.length > 0f ? stateTime / s.length : 1f;
        }
    }

    public bool useUnscaledTime { get; set; }
    /// <summary>Off: deactivating resets the parameters to their defaults and the state to the default one.</summary>
    public bool keepStateOnDisable { get; set; }
    public Action<AnimatorState>? onStateEntered { get; set; }

    public int stateCount => _states.Count;
    public AnimatorState GetState(int i) => _states[i];

    /// <summary>Declares a bool parameter; returns its index for lookups without the name.</summary>
    public int AddBool(string name, bool defaultValue = false)
    {
        if (_paramIndex.TryGetValue(name, out int existing)) return existing;
        int id = _values.Count;
        _paramIndex.Add(name, id);
        _values.Add(defaultValue);
        _defaults.Add(defaultValue);
        return id;
    }

    /// <summary>Index of a declared parameter, or −1.</summary>
    public int ParameterIndex(string name) => _paramIndex.TryGetValue(name, out int id) ? id : -1;

    /// <summary>The first state added is the default one unless another is chosen.</summary>
    public AnimatorState AddState(string name, float length = 0f, bool loop = false)
    {
        var s = new AnimatorState(name, length, loop);
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].name == name) return _states[i];
        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(this, from, to);
        from.transitions.Add(t);
        return t;
    }

    /// <summary>Checked before the current state's own transitions; never re-enters the state it leads to.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        return t;
    }

    public void SetBool(string name, bool value)
    {
        int id = ParameterIndex(name);
        if (id < 0) { Diagnostics.Debug.LogWarning($"{this}: no parameter '{name}'"); return; }
        _values[id] = value;
    }

    public bool GetBool(string name)
    {
        int id = ParameterIndex(name);
        if (id < 0) { Diagnostics.Debug.LogWarning($"{this}: no parameter '{name}'"); return false; }
        return _values[id];
    }

    public void SetBool(int id, bool value) => _values[id] = value;
    public bool GetBool(int id) => _values[id];

    /// <summary>Enters a state at once, from its start.</summary>
    public void Play(AnimatorState state) => Enter(state);

    public void Play(string stateName)
    {
        var s = FindState(stateName);
        if (s == null) { Diagnostics.Debug.LogWarning($"{this}: no state '{stateName}'"); return; }
        Enter(s);
    }

    protected override void OnDisable()
    {
        if (keepStateOnDisable) return;
        for (int i = 0; i < _values.Count; i++) _values[i] = _defaults[i];
        currentState = null;
        stateTime = 0f;
    }

    protected override void Update()
    {
        if (currentState == null)
        {
            if (defaultState == null) return;
            Enter(defaultState);
        }
        var s = currentState!;
        float prev = stateTime;
        stateTime += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Sample(s);
        if (!s.loop && s.length > 0f && prev < s.length && stateTime >= s.length) s.onEnd?.Invoke();
        if (currentState != s) return; // the end call moved the animator itself
        Evaluate(s);
    }

    void Evaluate(AnimatorState s)
    {
        float nt = normalizedTime;
        for (int i = 0; i < _anyState.Count; i++)
        {
            var t = _anyState[i];
            if (t.to != s && t.Ready(this, nt)) { Enter(t.to); return; }
        }
        var own = s.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (own[i].Ready(this, nt)) { Enter(own[i].to); return; }
        }
    }

    void Sample(AnimatorState s)
    {
        if (s.sampler == null) return;
        float t;
        if (s.length <= 0f) t = 1f;
        else if (s.loop) { t = stateTime / s.length; t -= MathF.Floor(t); }
        else t = MathF.Min(1f, stateTime / s.length);
        s.sampler(t);
    }

    void Enter(AnimatorState s)
    {
        currentState = s;
        stateTime = 0f;
        s.sampler?.Invoke(s.length <= 0f ? 1f : 0f);
        s.onEnter?.Invoke();
        onStateEntered?.Invoke(s);
    }
}

namespace DeepDive.Platform.Animation;

/// <summary>A move to another state once every bool condition holds and, if set, the exit time has passed.</summary>
public sealed class AnimatorTransition
{
    readonly Animator _owner;
    readonly List<int> _params = new();
    readonly List<bool> _values = new();

    internal AnimatorTransition(Animator owner, AnimatorState? from, AnimatorState to)
    {
        _owner = owner;
        this.from = from;
        this.to = to;
    }

    /// <summary>The source state; none for a transition from any state.</summary>
    public AnimatorState? from { get; }
    public AnimatorState to { get; }
    public bool hasExitTime { get; private set; }
    /// <summary>Normalised time of the source state after which the transition may fire.</summary>
    public float exitTime { get; private set; }

    /// <summary>Adds the condition "parameter equals value"; the parameter must be declared already.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        int id = _owner.ParameterIndex(parameter);
        if (id < 0) throw new ArgumentException($"animator has no parameter '{parameter}'", nameof(parameter));
        _params.Add(id);
        _values.Add(value);
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalized = 1f)
    {
        hasExitTime = true;
        exitTime = MathF.Max(0f, normalized);
        return this;
    }

    internal bool Ready(Animator a, float normalizedTime)
    {
        // A transition with neither conditions nor exit time would fire every frame: it never fires.
        if (_params.Count == 0 && !hasExitTime) return false;
        if (hasExitTime && normalizedTime < exitTime) return false;
        for (int i = 0; i < _params.Count; i++)
            if (a.GetBool(_params[i]) != _values[i]) return false;
        return true;
    }
}

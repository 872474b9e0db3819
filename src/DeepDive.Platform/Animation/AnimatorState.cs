namespace DeepDive.Platform.Animation;

/// <summary>A state of an animator: a length, whether it loops, what it poses, and where it can go next.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Seconds; 0 for a state that only holds a pose.</summary>
    public float length { get; }
    public bool loop { get; }

    /// <summary>Poses the scene for a point of the state, 0..1 (within the current loop for looping states).</summary>
    public Action<float>? sampler { get; set; }
    public Action? onEnter { get; set; }
    /// <summary>Once when a non-looping state reaches its end (the scene's end-of-animation calls).</summary>
    public Action? onEnd { get; set; }

    public int transitionCount => transitions.Count;
    public AnimatorTransition GetTransition(int i) => transitions[i];

    public override string ToString() => name;
}

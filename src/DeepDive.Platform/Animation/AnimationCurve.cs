namespace DeepDive.Platform.Animation;

/// <summary>A keyframed curve of one value over time, Hermite between keys and held flat beyond the first and last key.</summary>
public sealed class AnimationCurve
{
    /// <summary>One key: its time, its value and the slopes arriving at and leaving it.</summary>
    public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

    readonly Keyframe[] _keys;

    /// <summary>Keys in any order; they are sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Straight segments through the points (time, value).</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var keys = Sorted(points);
        for (int i = 0; i < keys.Length; i++)
        {
            float inT = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float outT = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            keys[i] = keys[i] with { inTangent = inT, outTangent = outT };
        }
        return new AnimationCurve(keys);
    }

    /// <summary>A smooth curve through the points: flat at both ends, Catmull-Rom slopes between.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = Sorted(points);
        for (int i = 1; i < keys.Length - 1; i++)
        {
            float t = Slope(keys[i - 1], keys[i + 1]);
            keys[i] = keys[i] with { inTangent = t, outTangent = t };
        }
        return new AnimationCurve(keys);
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending with zero slope.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => Smooth((t0, v0), (t1, v1));

    /// <summary>The value at <paramref name="t"/>; before the first key it is the first value, after the last the last.</summary>
    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time || k.Length == 1) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    static Keyframe[] Sorted((float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        return keys;
    }

    static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
}

using System.Numerics;

namespace DeepDive.Platform.Rendering;

/// <summary>A polyline with a width that tapers from start to end and colours that blend along it.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _points = new Vector3[8];

    public int positionCount
    {
        get;
        set
        {
            field = Math.Max(0, value);
            if (_points.Length < field) Array.Resize(ref _points, Math.Max(field, _points.Length * 2));
        }
    }

    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Points are world positions when true, else local to the object.</summary>
    public bool useWorldSpace { get; set; } = true;
    /// <summary>Draw as a smooth strip (round joins) rather than straight segments.</summary>
    public bool smooth { get; set; } = true;

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public ReadOnlySpan<Vector3> positions => _points.AsSpan(0, positionCount);

    /// <summary>The point in world space, whatever <see cref="useWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? _points[index] : transform.TransformPoint(_points[index]);
}

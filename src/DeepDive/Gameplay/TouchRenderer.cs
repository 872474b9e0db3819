using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Gameplay;

/// <summary>The on-screen drag indicator of the touch reader: a marker at the anchor and a bar along the drag.</summary>
public sealed class TouchRenderer : Behaviour
{
    public static TouchRenderer? script;

    public RectTransform? touchStart;
    public RectTransform? touchLength;

    protected override void Awake()
    {
        script = this;
        Enabled(false);
    }

    /// <summary>The canvas the indicator lives on: the parent of its own object.</summary>
    public static RectTransform? GetCanvas() => script?.transform.parent?.gameObject.GetComponent<RectTransform>();

    public static void Enabled(bool isEnabled) => script?.touchStart?.gameObject.SetActive(isEnabled);

    public static void SetPosition(Vector3 pos)
    {
        var s = script?.touchStart;
        if (s != null) s.transform.localPosition = pos;
    }

    public static void SetHeigth(float heigth)
    {
        var l = script?.touchLength;
        if (l != null) l.sizeDelta = new Vector2(l.sizeDelta.X, heigth);
    }

    public static void SetRotation(Vector3 pos)
    {
        var s = script?.touchStart;
        if (s == null) return;
        float len = pos.Length();
        // A zero up axis leaves the marker unturned.
        s.transform.up = len > 1e-5f ? pos / len : Vector3.Zero;
    }

    internal static void ResetStatics() => script = null;
}

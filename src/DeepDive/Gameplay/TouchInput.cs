using System.Collections;
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;

namespace DeepDive.Gameplay;

/// <summary>Steers by dragging: a virtual stick anchored where the finger went down.</summary>
public sealed class TouchInput : PlayerInput
{
    const float Threshold = 0.1f;

    public Camera? cam;
    public RectTransform? canvas;

    readonly WaitUntil _untilTouch = new(static () => Input.touchCount > 0);

    public override void StartReadingInput() => StartRoutine(WaitForTouch());

    /// <summary>Stops reading and hides the indicator; the axis keeps its last value.</summary>
    public override void StopAll()
    {
        StopAllRoutines();
        TouchRenderer.Enabled(false);
    }

    public IEnumerator WaitForTouch()
    {
        if (cam == null) cam = Camera.main;
        if (canvas == null) canvas = TouchRenderer.GetCanvas();
        TouchRenderer.Enabled(false);
        verticalAxis = 0f;
        yield return _untilTouch;
        StartRoutine(ReadInput());
    }

    public override IEnumerator ReadInput()
    {
        if (Input.touchCount == 0)
        {
            StartRoutine(WaitForTouch());
            yield break;
        }
        TouchRenderer.Enabled(true);
        Vector2 initialPos = GetPos();
        TouchRenderer.SetPosition(new Vector3(initialPos.X, initialPos.Y, 0f));
        while (true)
        {
            if (Input.touchCount == 0)
            {
                StartRoutine(WaitForTouch());
                yield break;
            }
            Vector2 d = GetPos() - initialPos;
            TouchRenderer.SetRotation(new Vector3(d.X, d.Y, 0f));
            TouchRenderer.SetHeigth(d.Length());
            // The drag is in canvas units but goes through the pixel conversion, so the threshold
            // scales with the canvas-to-screen ratio.
            float v = ViewportOf(new Vector3(d.X, d.Y, 0f)).Y;
            if (v > Threshold) verticalAxis = 1f;
            else if (v < -Threshold) verticalAxis = -1f;
            else verticalAxis = 0f;
            yield return null;
        }
    }

    /// <summary>The first touch in canvas units, from the canvas's lower-left corner.</summary>
    public Vector2 GetPos()
    {
        Vector2 p = Input.GetTouch(0).position;
        Vector3 q = ViewportOf(new Vector3(p.X, p.Y, 0f));
        var size = CanvasSize();
        return new Vector2(q.X * size.X, q.Y * size.Y);
    }

    Vector3 ViewportOf(Vector3 screen)
    {
        cam ??= Camera.main;
        return cam != null ? cam.ScreenToViewportPoint(screen) : screen;
    }

    Vector2 CanvasSize()
    {
        canvas ??= TouchRenderer.GetCanvas();
        if (canvas == null) return Vector2.Zero;
        // The canvas rectangle in its own units: drawn pixels over the canvas scale.
        var r = canvas.GetWorldRect();
        var k = canvas.GetPixelScale();
        return new Vector2(k.X == 0f ? 0f : r.width / k.X, k.Y == 0f ? 0f : r.height / k.Y);
    }
}

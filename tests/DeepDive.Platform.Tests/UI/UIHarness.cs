/*
 * Plays the host's part for UI tests: a test changes the input object, and Frame hands it to the
 * engine and steps the scene once. Input stays as it was set until something changes it, so a
 * pointer left down is still down in later frames. The engine state behind this is static, so a
 * new harness takes over from the one before it.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

/// <summary>A fresh scene with a canvas and an event system, and a pointer to drive it frame by frame.</summary>
internal sealed class UIHarness
{
    public const float Dt = 0.25f;
    public readonly InputState input = new();
    public readonly Canvas canvas;
    public readonly EventSystem events;
    double _now;

    /// <summary>
    /// The resets come first, so that nothing left by an earlier test reaches the new canvas and
    /// event system; the screen size is set after its own reset, which could otherwise undo it.
    /// </summary>
    public UIHarness(int width = 1280, int height = 720)
    {
        Scene.CreateCurrent();
        Time.Reset();
        Input.Reset();
        UIScreen.Reset();
        Canvas.ResetStatics();
        EventSystem.ResetStatics();
        WindowStack.ResetStatics();
        UIScreen.width = width;
        UIScreen.height = height;
        canvas = new GameObject("Canvas").AddComponent<Canvas>();
        RectTransform.Ensure(canvas.gameObject);
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name, parent);
        return RectTransform.Ensure(go).Center(size, position);
    }

    public Button AddButton(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = Element(name, parent, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>
    /// Input is applied before the step so that the scene sees it in this same frame.
    /// </summary>
    public void Frame(float dt = Dt)
    {
        Input.Apply(input);
        _now += dt;
        Scene.current.Step(dt, _now);
    }

    public void PointerAt(Vector2 p, bool down)
    {
        input.pointerPresent = true;
        input.pointerPosition = p;
        input.pointerDown = down;
        Frame();
    }

    public void Click(Vector2 down, Vector2 up)
    {
        PointerAt(down, true);
        PointerAt(up, false);
    }

    /// <summary>
    /// Runs two frames, one with the key down and one with it up, so 0.5 s pass at the default
    /// step.
    /// </summary>
    public void Tap(Key k)
    {
        input.keys[(int)k] = true;
        Frame();
        input.keys[(int)k] = false;
        Frame();
    }
}

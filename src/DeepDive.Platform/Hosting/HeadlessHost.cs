using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.Hosting;

/// <summary>Runs a scene without a window: fixed frame time, a fake real clock, scripted input.</summary>
public sealed class HeadlessHost
{
    readonly InputState _input = new();
    readonly FrameLoop _loop;
    double _realClock;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        this.frameTime = frameTime;
        _loop = new FrameLoop(Scene.current);
    }

    public Scene scene => _loop.scene;
    public float frameTime { get; set; }
    /// <summary>The input the next frames see; change it between steps to script the player.</summary>
    public InputState input => _input;
    public double realClock => _realClock;
    /// <summary>Called each frame where the window would draw.</summary>
    public Action? render { get; set; }
    /// <summary>Called before each step, to script input from the game's state.</summary>
    public Action? beforeStep { get; set; }

    /// <summary>Advances the fake real clock without stepping (a stall, a frozen game).</summary>
    public void AdvanceRealClock(double seconds) => _realClock += seconds;

    public void Step() => Step(frameTime);

    public void Step(float dt)
    {
        beforeStep?.Invoke();
        _realClock += dt;
        _loop.Step(_input, dt, _realClock, render);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Steps(n);
    }

    // Touch helpers for scripted play.
    public void TouchDown(float x, float y) { _input.ClearTouches(); _input.AddTouch(new Touch(0, new(x, y), default, TouchPhase.Began)); }
    public void TouchMove(float x, float y, float dx = 0, float dy = 0) { _input.ClearTouches(); _input.AddTouch(new Touch(0, new(x, y), new(dx, dy), TouchPhase.Moved)); }
    public void TouchUp(float x, float y) { _input.ClearTouches(); _input.AddTouch(new Touch(0, new(x, y), default, TouchPhase.Ended)); }
    public void NoTouch() => _input.ClearTouches();
    public void SetKey(Key k, bool down) => _input.keys[(int)k] = down;
}

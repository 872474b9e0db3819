using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Raylib_cs;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using EngineCamera = DeepDive.Platform.Rendering.Camera;

namespace DeepDive.Desktop;

/// <summary>The desktop window: frame pacing, input, drawing the scene and the interface, sound, screenshots.</summary>
public sealed class RaylibHost : IDisposable
{
    readonly Options _options;
    readonly InputState _input = new();
    readonly InputSampler _sampler = new();
    readonly FrameStats _stats = new();
    readonly PhaseClock _phases = new(gpu: true);
    readonly TextureCache _textures = new();
    readonly WorldRenderer _world;
    // The game's real clock starts with the frame loop, not when the window is made (while the art is still painted).
    readonly Stopwatch _clock = new();
    FontSet? _fonts;
    UiRenderer? _ui;
    AudioOutput? _audio;
    RenderTexture2D _internal;
    int _internalW, _internalH;
    Rectangle _view;
    bool _open;

    public RaylibHost(Options options)
    {
        _options = options;
        _world = new WorldRenderer(_textures, _stats);
    }

    public FrameStats stats => _stats;
    public PhaseClock phases => _phases;
    /// <summary>The measuring run, if any: it says which frames have their phases timed.</summary>
    public Benchmark? benchmark { get; set; }
    public (int w, int h) windowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public (int w, int h) renderSize => (_internalW, _internalH);
    /// <summary>Runs after the devices were sampled and before the frame: the autoplayer's hook.</summary>
    public Action<InputState, float>? beforeStep { get; set; }
    /// <summary>The time step to step the frame with, from the one measured (a replay steps its recorded ones).</summary>
    public Func<float, float>? timeStep { get; set; }
    // The measured frame times, as whole ticks: a steady window steps one time step frame after frame.
    readonly DeepDive.Platform.Hosting.FrameTicks _ticks = new();
    public TextureCache textures => _textures;
    /// <summary>Whether sound reaches a device (false without a sound card: the mix is then only counted).</summary>
    public bool playsSound => _audio is { available: true };

    /// <summary>The fonts' letters, drawn on other threads while the window is made (drawn in <see cref="Open"/> when not given).</summary>
    public Task<FontSet.Prepared?>? fonts { get; init; }

    /// <summary>Opens the window; false (with a message) when no display can be opened.</summary>
    public bool Open()
    {
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return false;
        }
        // The icon and the sound device need no window: they are made on other threads while it is made.
        var icon = Task.Run(WindowIcon.Paint);
        var audio = Task.Run(() => new AudioOutput());
        // Made while the art is still being painted: hidden until the first frame can be drawn, so nothing half made shows.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        StartClock.Mark("before window");
        Raylib.InitWindow(_options.width, _options.height, "DeepDive");
        DisplayCheck.Release();
        StartClock.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            audio.GetAwaiter().GetResult().Dispose();
            Console.Error.WriteLine("DeepDive could not open its window on this display.");
            return false;
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        Raylib.SetWindowMinSize(320, 180);
        _fonts = new FontSet(fonts?.GetAwaiter().GetResult());
        StartClock.Mark("fonts");
        _ui = new UiRenderer(_textures, _fonts, _stats, _phases) { drawWorld = DrawWorldStraight };
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
        _audio = audio.GetAwaiter().GetResult();
        StartClock.Mark("icon, audio");
        DeepDive.Platform.Devices.Clipboard.provider = new RaylibClipboard();
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    /// <summary>True once the frame just drawn shows the title (no loading screen over it): logged once, for start-up timing.</summary>
    public Func<bool>? titleShown { get; set; }
    bool _titleSeen;

    /// <summary>Pause and quit questions; none in benchmark and autoplay runs, which must not stop by themselves.</summary>
    public DeepDive.Flow.PauseScreen? pause { get; set; }
    public bool quitting { get; private set; }

    /// <summary>Ends the loop after this frame (quit from the game's own questions).</summary>
    public void RequestQuit() => quitting = true;

    /// <summary>Runs the loop until the window closes, the game quits, or the frame limit is reached.</summary>
    /// <param name="onFrame">After each frame: its milliseconds, and whether its phases were timed (a slower, synced frame).</param>
    public void Run(Scene scene, Func<bool>? quitRequested = null, Action<double, bool>? onFrame = null)
    {
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _clock.Restart();
        double last = _clock.Elapsed.TotalSeconds;
        bool wasFocused = true;
        bool wasFrozen = false;
        int frame = 0;
        while (!quitting && !QuitSignals.Requested)
        {
            // A run that ends itself (the smoke run) takes its screenshot on its last frame.
            bool ending = quitRequested != null && quitRequested();
            if (Raylib.WindowShouldClose()) break; // the close button: the caller saves everything on the way out
            ApplyPacing();
            bool timed = benchmark is { timesPhasesNext: true };
            _phases.sync = timed;
            _phases.BeginFrame();
            double now = _clock.Elapsed.TotalSeconds;
            float dt = _options.benchmark ? 1f / 60f : _ticks.Next(now - last);
            last = now;
            double frameStart = now;
            Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            EnsureInternalTarget();
            _sampler.CollectTaps();
            HandleWindowKeys();

            bool focused = Raylib.IsWindowFocused();
            if (pause != null)
            {
                // An open question answers Esc itself (as Resume or No); the pad's Start opens and closes it. Whatever
                // else keeps Esc (a text field, a screen's way back, an open window) the question itself knows.
                bool esc = _sampler.KeyPressed(KeyboardKey.Escape) && !pause.open;
                pause.Take(esc || PadStartPressed(), wasFocused && !focused, focused);
            }
            wasFocused = focused;
            _screenshotThisFrame = ending || (_options.frames is int n && frame == n - 1) ? _options.screenshot : null;
            _drawScene = scene;
            _sampler.Sample(_input, _view, _internalW, _internalH);
            // Keys held when a question closed answered it; they reach the game only once pressed again.
            SwallowAnswerKeys(wasFrozen && pause is { open: false });
            beforeStep?.Invoke(_input, dt);
            if (timeStep != null) dt = timeStep(dt);
            _phases.Mark(FramePhase.Input);
            (_loop ??= new FrameLoop(scene)).Step(_input, dt, now, _render ??= RenderStep);
            wasFrozen = pause is { open: true };
            _audio?.Pump(dt);
            // The start-up's pictures go up one a frame once painted, after the frame (none is drawn before).
            if (_textures.UploadNextStartPiece()) StartClock.ArtUp(frame + 1);
            _phases.Mark(FramePhase.Step);
            if (frame == 0) StartClock.Report();
            else StartClock.FrameEnded();
            // The picture read back in the frame is encoded and written once the frame is on screen.
            WritePendingScreenshot();
            if (!_titleSeen && titleShown != null && titleShown())
            {
                _titleSeen = true;
                StartClock.TitleShown();
            }
            frame++;
            onFrame?.Invoke((_clock.Elapsed.TotalSeconds - frameStart) * 1000.0, timed);
            if (ending || (_options.frames is int max && frame >= max)) break;
        }
    }

    readonly bool[] _swallowed = new bool[(int)DeepDive.Platform.Devices.Key.Count];

    /// <summary>The key that answered a question is still down when the scene steps again: until it is released the
    /// scene does not see it, or Enter on "No" would go on to press the title's PLAY.</summary>
    void SwallowAnswerKeys(bool questionJustClosed)
    {
        var keys = _input.keys;
        for (int k = 0; k < keys.Length; k++)
        {
            if (questionJustClosed) _swallowed[k] = keys[k];
            if (_swallowed[k] && keys[k]) keys[k] = false;
            else _swallowed[k] = false;
        }
    }

    static bool PadStartPressed() => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);

    /// <summary>F11 toggles fullscreen; the window's place and size are remembered.</summary>
    void HandleWindowKeys()
    {
        var settings = DeepDive.Settings.DesktopSettings.current;
        if (_sampler.KeyPressed(KeyboardKey.F11))
        {
            if (settings != null) settings.ToggleFullscreen();
            else ApplyFullscreen(!Raylib.IsWindowFullscreen());
        }
        if (settings == null) return;
        if (settings.fullscreen != Raylib.IsWindowFullscreen()) ApplyFullscreen(settings.fullscreen);
        if (!Raylib.IsWindowFullscreen())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            bool resized = w != settings.windowWidth || h != settings.windowHeight;
            // The position is a round trip to the X server (up to a millisecond when it is busy): asked twice a second.
            if (!resized && ++_positionTick < PositionReadEvery) return;
            _positionTick = 0;
            var pos = Raylib.GetWindowPosition();
            if ((int)pos.X != settings.windowX || (int)pos.Y != settings.windowY || resized)
                settings.SetWindow((int)pos.X, (int)pos.Y, w, h);
        }
    }

    const int PositionReadEvery = 30;
    int _positionTick = PositionReadEvery;

    void ApplyFullscreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            int m = Raylib.GetCurrentMonitor();
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedSize.w, _windowedSize.h);
        }
    }

    (int w, int h) _windowedSize = (1280, 720);

    /// <summary>Puts the window where the player left it (and fullscreen if it was).</summary>
    public void ApplyDesktopSettings(DeepDive.Settings.DesktopSettings s)
    {
        if (!_open) return;
        // Kept on the monitor there is now: a remembered 16384x16384 or a place on an unplugged monitor is not restored.
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var fit = WindowPlacement.Fit(s.windowWidth, s.windowHeight, s.windowX, s.windowY,
            (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m),
            DeepDive.Settings.DesktopSettings.DefaultWidth, DeepDive.Settings.DesktopSettings.DefaultHeight,
            DeepDive.Settings.DesktopSettings.MinWidth, DeepDive.Settings.DesktopSettings.MinHeight);
        if (!_options.sizeGiven)
        {
            Raylib.SetWindowSize(fit.width, fit.height);
            _windowedSize = (fit.width, fit.height);
        }
        if (fit.x is int x && fit.y is int y) Raylib.SetWindowPosition(x, y);
        if (s.fullscreen) ApplyFullscreen(true);
    }

    // The render callback is cached: the frame loop allocates nothing.
    Action? _render;
    FrameLoop? _loop;
    Scene? _drawScene;
    string? _screenshotThisFrame;

    void RenderStep()
    {
        _phases.Mark(FramePhase.Step);
        StartClock.Mark("first step");
        DrawFrame(_drawScene!, _screenshotThisFrame);
    }

    /// <summary>Vsync caps at the display's own rate; without it the game's target holds, or a sane cap.</summary>
    void ApplyPacing()
    {
        int fps;
        // A measured run goes flat out, but not while the start's pictures are still being made: its game time would then run
        // ahead of them, and the loading screen, which waits for them, would close later in game time than at a window's pace.
        if (_options.benchmark) fps = _textures.startArtPending ? 60 : 0;
        else if (Screen.vSyncCount > 0)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            fps = hz > 0 ? hz : 60;
        }
        else fps = Screen.targetFrameRate > 0 ? Screen.targetFrameRate : UncappedLimit;
        if (fps != _appliedFps) { Raylib.SetTargetFPS(fps); _appliedFps = fps; }
    }

    // "No cap" still stops short of spinning a core for frames nobody sees.
    const int UncappedLimit = 240;
    int _appliedFps = -2;

    void EnsureInternalTarget()
    {
        int w = Screen.width, h = Screen.height;
        if (w != _internalW || h != _internalH)
        {
            if (_internal.Id != 0) Raylib.UnloadRenderTexture(_internal);
            _internal = default;
            _internalW = w; _internalH = h;
        }
        // Letterbox the internal render into the window, keeping its aspect.
        _view = GameViewPlan.View(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), w, h);
    }

    /// <summary>The internal render, made the first time a camera without a target of its own needs it: the game's camera
    /// draws into its own target, or straight into the window, and a render-sized texture nobody draws into is memory lost.</summary>
    RenderTexture2D InternalTarget()
    {
        if (_internal.Id == 0)
        {
            _internal = Raylib.LoadRenderTexture(_internalW, _internalH);
            Raylib.SetTextureFilter(_internal.Texture, TextureFilter.Bilinear);
        }
        return _internal;
    }

    void DrawFrame(Scene scene, string? screenshotPath)
    {
        _stats.BeginFrame();
        _textures.BeginFrame();
        var registry = RenderRegistry.For(scene);
        var cam = EngineCamera.main;
        bool covered = _ui!.Prepare(_view, _internalW, _internalH, cam?.targetTexture, GameViewPlan.OneToOne(_view, _internalW, _internalH));
        // Until the start-up's pictures are all on the GPU the world is drawn only where it shows: under the loading
        // screen it waits, and the first frames need none of the art.
        if (_textures.startArtPending && _ui.worldHidden) cam = null;
        _drawCam = cam;
        _drawRegistry = registry;
        // A camera with its own target draws there (the game shows it through the interface); otherwise into the internal render.
        // Shown 1:1 and read by no blur, its picture needs no target: the interface draws it straight into the window.
        // Hidden under an opaque cover that no blur or image over it reads through, the picture is not drawn at all.
        if (_ui.worldStraight || _ui.worldHidden) { }
        else if (cam != null && cam.targetTexture is { released: false } target)
        {
            if (ReferenceEquals(target, _ui.coveringBlurSource))
            {
                // Only the blur shows this picture, and it starts by shrinking it to a quarter: draw it that small.
                var small = _ui.SmallBlurSource(target.width, target.height);
                Raylib.BeginTextureMode(small);
                _stats.Target(small.Texture.Width, small.Texture.Height);
                _world.Draw(cam, small.Texture.Width, small.Texture.Height, registry);
            }
            else
            {
                Raylib.BeginTextureMode(_textures.GetTarget(target));
                _stats.Target(target.width, target.height);
                _world.Draw(cam, target.width, target.height, registry);
            }
            Raylib.EndTextureMode();
        }
        // Without a target of its own the camera draws into the internal render, which is then shown letterboxed;
        // with one, the interface shows the camera's picture and the internal render has nothing to add.
        bool direct = cam != null && cam.targetTexture == null;
        if (direct)
        {
            Raylib.BeginTextureMode(InternalTarget());
            _stats.Target(_internalW, _internalH);
            _world.Draw(cam!, _internalW, _internalH, registry);
            Raylib.EndTextureMode();
        }

        _phases.Mark(FramePhase.World);
        Raylib.BeginDrawing();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        _stats.Target(sw, sh);
        // The game view covers its part of the window: only the letterbox bars need clearing.
        if (covered) ClearLetterbox(sw, sh);
        else
        {
            Raylib.ClearBackground(Color.Black);
            _stats.Clear(sw, sh);
        }
        if (direct)
        {
            Raylib.DrawTexturePro(_internal.Texture, new Rectangle(0, 0, _internalW, -_internalH), _view, Vector2.Zero, 0f, Color.White);
            _stats.Copy(_internal.Texture.Id, _view.X, _view.Y, _view.Width, _view.Height);
        }
        _phases.Mark(FramePhase.View);
        // The interface stays inside the game view: what slides out of it (the curtain) must not show in the bars.
        Raylib.BeginScissorMode((int)_view.X, (int)_view.Y, (int)MathF.Ceiling(_view.Width), (int)MathF.Ceiling(_view.Height));
        _ui.Draw();
        Raylib.EndScissorMode();
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive(); // flush the batch so the read sees it
            StartClock.Mark("draw");
            _pendingShot = Raylib.LoadImageFromScreen();
            _pendingShotPath = screenshotPath;
            StartClock.Mark("screenshot read");
        }
        _phases.Mark(FramePhase.Interface);
        Raylib.EndDrawing();
        _phases.Mark(FramePhase.Present);
        _stats.EndFrame();
    }

    EngineCamera? _drawCam;
    RenderRegistry? _drawRegistry;

    /// <summary>The camera's picture drawn into the window over the game view, as it would be into its own target: the
    /// viewport maps the target's pixels onto the view's, and clips what reaches past it.</summary>
    void DrawWorldStraight(Rectangle view)
    {
        int x = (int)view.X, y = (int)view.Y, w = _internalW, h = _internalH;
        // The window's own framebuffer: rlgl's framebuffer size is left at the last target drawn into.
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport(x, fbH - (y + h), w, h);
        // The projection is set and put back as it was, not pushed: rlgl's one matrix stack, pushed in model-view mode,
        // turns on its per-vertex transform and leaves it on for everything drawn after.
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableScissorTest();
        _stats.Target(w, h);
        _world.Draw(_drawCam!, w, h, _drawRegistry!, (x, y));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.Viewport(0, 0, fbW, fbH);
        _stats.Target(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The interface goes on clipped to the view.
        Raylib.BeginScissorMode((int)_view.X, (int)_view.Y, (int)MathF.Ceiling(_view.Width), (int)MathF.Ceiling(_view.Height));
    }

    void ClearLetterbox(int sw, int sh)
    {
        // Edges on the view's own (fractional) edges: the bars take exactly the pixels the view leaves.
        float right = _view.X + _view.Width, bottom = _view.Y + _view.Height;
        if (_view.X > 0f) Bar(new Rectangle(0, 0, _view.X, sh));
        if (right < sw) Bar(new Rectangle(right, 0, sw - right, sh));
        if (_view.Y > 0f) Bar(new Rectangle(_view.X, 0, _view.Width, _view.Y));
        if (bottom < sh) Bar(new Rectangle(_view.X, bottom, _view.Width, sh - bottom));
    }

    void Bar(Rectangle r)
    {
        Raylib.DrawRectangleRec(r, Color.Black);
        _stats.Draw(0, r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>True once a screenshot asked for could not be written: the run ends with a failure.</summary>
    public bool screenshotFailed { get; private set; }

    Image _pendingShot;
    string? _pendingShotPath;

    unsafe void WritePendingScreenshot()
    {
        if (_pendingShotPath is not { } path) return;
        _pendingShotPath = null;
        var img = _pendingShot;
        _pendingShot = default;
        var full = Path.GetFullPath(path);
        byte* png = null;
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException("the picture could not be encoded");
            // Through the stored-file writer: whole or not at all, and never through a link planted in its place.
            DeepDive.Platform.Storage.StoredFile.Write(full, new ReadOnlySpan<byte>(png, size));
            Debug.Log($"Screenshot written to {full}");
        }
        catch (IOException e)
        {
            screenshotFailed = true;
            Debug.LogError($"Screenshot could not be written to {full}: {e.Message}");
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        DeepDive.Platform.Devices.Clipboard.provider = null;
        // Reverse order of loading, all before the window closes.
        _audio?.Dispose();
        _ui?.Dispose();
        _fonts?.Dispose();
        _world.Dispose();
        if (_internal.Id != 0) Raylib.UnloadRenderTexture(_internal);
        _textures.Dispose();
        _sampler.Dispose();
        Raylib.CloseWindow();
    }
}

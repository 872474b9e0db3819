using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.UI;
using DeepDive.Scenes;

namespace DeepDive.Tests.Scenes;

/// <summary>A fresh "process" running the real main scene in the headless host.</summary>
public sealed class SceneFixture : IDisposable
{
    static readonly Lazy<GameAssets> SharedAssets = new(GameAssets.Build);

    /// <summary>The pictures and sounds every fixture shares (made once per test process).</summary>
    public static GameAssets sharedAssets => SharedAssets.Value;

    public readonly HeadlessHost host;
    public readonly SceneRefs s;
    public readonly LogCapture log;

    /// <param name="loadingScreen">
    /// False (most tests): the process is past its first start, so the title is there at once. Unless
    /// <paramref name="beforeBuild"/> sets a client, the process is online (an earlier probe answered, and
    /// this one's is answered at once) and the remote table never arrives.
    /// </param>
    /// <param name="assets">Pictures and sounds of the test's own (changed ones); the shared set otherwise.</param>
    public SceneFixture(float dt = 1f / 60f, Action? beforeBuild = null, bool loadingScreen = false, GameAssets? assets = null)
    {
        GameStatics.ResetAll();
        log = Debug.Capture();
        var scene = Scene.CreateCurrent();
        if (!loadingScreen) DeepDive.Ads.FakeLoadingScreen.isFirstOpen = false;
        DeepDive.Platform.Net.Http.client = ProbeOnlyHttpClient.instance;
        DeepDive.Services.InternetChecker.IsConnected = true;
        beforeBuild?.Invoke();
        SceneRefs? refs = null;
        scene.Load(() => refs = MainScene.Build(assets ?? SharedAssets.Value));
        s = refs!;
        host = new HeadlessHost(dt);
    }

    public void Seconds(float seconds) => host.StepSeconds(seconds);

    /// <summary>Clicks a widget the way a player does: pointer down and up over its centre.</summary>
    public void Click(Selectable b) => ClickAt(() => b.rectTransform.GetHitRect().center);

    /// <summary>Pointer down and up at a place read after one frame (a part of a widget, such as a toggle's box).</summary>
    public void ClickAt(Func<System.Numerics.Vector2> where)
    {
        // One frame first, so the layout is the one of the current screen size (the quality sets it).
        host.Step();
        host.input.pointerPosition = where();
        host.input.pointerPresent = true;
        host.input.pointerDown = true;
        host.Step();
        host.input.pointerDown = false;
        host.Step();
        host.input.pointerPresent = false;
    }

    public void Dispose()
    {
        log.Dispose();
        GameStatics.ResetAll();
    }
}

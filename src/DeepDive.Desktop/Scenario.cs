using DeepDive.Autoplay;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Scenes;
using DeepDive.Settings;

namespace DeepDive.Desktop;

/// <summary>A fixed, seeded situation for the benchmark: the scene is driven there through the player's input, then measured.</summary>
public sealed class Scenario : IDisposable
{
    /// <summary>The situations any change can be compared on; the screens after "menu" are for pictures of every screen.</summary>
    public static readonly string[] Names = { "title", "dive", "floor", "menu", "shop", "outfits", "settings", "revive", "gameover", "trailer", "trailer-end", "ad-wait", "network-ad" };
    /// <summary>The seed of a scenario run unless one is given.</summary>
    public const int DefaultSeed = 3;
    /// <summary>Frames measured unless --frames says otherwise.</summary>
    public const int DefaultFrames = 1080;
    /// <summary>Frames let pass between being in place and measuring.</summary>
    public const int WarmupFrames = 60;
    // Deepest lane the autoplayer uses: the sea floor fills the lower part of the view there.
    const float FloorLane = -23.5f;

    readonly SceneRefs _scene;
    readonly Autoplayer? _player;
    float _time, _inPlaceSince = float.NaN, _forcedAt, _deepFor;
    bool _clicked, _pressing;
    Button? _held;
    string? _trailer;

    public string name { get; }
    /// <summary>In place: from here on the frames are measured.</summary>
    public bool ready { get; private set; }
    /// <summary>A minute without getting into place: the scene no longer goes where the script expects.</summary>
    public bool stuck => !ready && _time > 60f;
    /// <summary>Whether the menu blur is part of this situation (the floor is compared with its own blur).</summary>
    public bool blurred => name == "menu";

    Scenario(string name, SceneRefs scene)
    {
        this.name = name;
        _scene = scene;
        if (name is "dive" or "floor" or "revive" or "gameover")
        {
            _player = new Autoplayer(scene) { backToMenu = false };
            if (name == "floor") _player.cruiseDepth = FloorLane;
        }
    }

    /// <summary>The scenario of that name, or null with the reason.</summary>
    public static Scenario? Create(string name, SceneRefs scene, out string? error, int measuredFrames = DefaultFrames)
    {
        error = null;
        if (Array.IndexOf(Names, name) < 0)
        {
            error = $"--scenario needs one of: {string.Join(", ", Names)}";
            return null;
        }
        string? trailer = null;
        if (name is "trailer" or "trailer-end"
            && (trailer = Video.TrailerScenario.Make(out error, name == "trailer" ? Video.TrailerScenario.Seconds : 3)) == null) return null;
        return new Scenario(name, scene) { _trailer = trailer, measuredFrames = measuredFrames };
    }

    /// <summary>Deletes what the scenario made for its run (the trailer).</summary>
    public void Dispose()
    {
        if (_trailer != null) Video.TrailerScenario.Remove(_trailer);
        _trailer = null;
    }

    /// <summary>Called once per frame after the devices were sampled, before the frame runs.</summary>
    public void Drive(InputState input, float dt)
    {
        _time += dt;
        if (_pressing)
        {
            // Second half of a click: release over the same button.
            input.pointerPosition = _held!.rectTransform.GetHitRect().center;
            input.pointerPresent = true;
            input.pointerDown = false;
            _pressing = false;
            return;
        }
        _player?.Drive(input, dt);
        switch (name)
        {
            case "title": Settle(_time > 2f); break;
            case "dive": Settle(Diving() && _scene.swimmer.transform.position.Y < -8f, 2f); break;
            case "floor": Settle(Diving() && _scene.swimmer.transform.position.Y < FloorLane + 0.5f); break;
            case "menu":
                if (BlurManager.Exists() && BlurManager.disabledBlur) BlurManager.SetDisabled(false);
                OpenFromTitle(input, "Shop");
                break;
            case "shop": OpenFromTitle(input, "Shop"); break;
            case "outfits": OpenFromTitle(input, "Outfits"); break;
            case "settings": OpenFromTitle(input, "Settings"); break;
            case "trailer":
            case "trailer-end":
                // Over the title, as a rewarded ad from any button would be: the same scene as "title", plus the trailer.
                if (!_clicked && _time > 2f) { Video.TrailerScenario.Start(_scene, _trailer!); _clicked = true; }
                Settle(_clicked && (name == "trailer" ? _scene.ads.video.isPlaying : _scene.ads.endCard.gameObject.activeSelf), 1f);
                break;
            case "network-ad":
                // The demo network's own card, once its first ad has loaded; never the in-house share.
                if (!_clicked && _time > 2f && _scene.ads.manager.netRewardBasedVideo is { ready: true })
                {
                    _scene.ads.manager.hasCheckedInternetFake = true;
                    _scene.ads.manager.myAdFrequency = 0f;
                    DeepDive.Ads.AdsManagement.ShowRewardedAd(null, null);
                    _clicked = true;
                }
                Settle(DeepDive.Platform.AdNetwork.AdNetworkBackend.network is DeepDive.Platform.AdNetwork.Demo.DemoAdNetwork { pump.card: not null }, 2f);
                break;
            case "ad-wait":
                // A request no ad answers yet (the network's ad still loading, and no trailer standing in): the overlay
                // counts, and offers its cancel from the tenth second.
                if (!_clicked && _time > 2f)
                {
                    _scene.ads.manager.hasCheckedInternetFake = true;
                    _scene.ads.manager.myAdFrequency = 0f;
                    DeepDive.Ads.AdsManagement.ShowRewardedAd(null, null);
                    _clicked = true;
                }
                Settle(_clicked && _scene.ads.cancel.gameObject.activeSelf, 0.5f);
                break;
            case "revive":
            case "gameover":
                _deepFor = Diving() && _scene.swimmer.transform.position.Y < -8f && !_scene.chooser.gameObject.activeInHierarchy ? _deepFor + dt : 0f;
                if (!_clicked && _deepFor > 1f)
                {
                    // The offer counts down through the whole measurement, not only its first seconds: it is what is measured.
                    if (name == "revive") LengthenCountdown();
                    // The end of the oxygen, without waiting for it.
                    DeepDive.Flow.RunEnd.Crashed(DeepDive.Localisation.LocalizationKeys.END_OXYGEN);
                    _scene.swimmer.ForceGameOver();
                    _clicked = true;
                    _forcedAt = _time;
                }
                if (name == "gameover" && _clicked && _time - _forcedAt > 1.5f && _scene.reviveNo.IsInteractable() && _scene.revive.gameObject.activeInHierarchy)
                    Press(input, _scene.reviveNo);
                // The revive offer once faded in; the game over once the offer has gone and its own screen shows.
                Settle(_clicked && (name == "revive" ? _scene.revive.gameObject.activeInHierarchy : _scene.gameOver.gameObject.activeInHierarchy),
                    name == "revive" ? ReviveSettle : 2.5f);
                break;
        }
    }

    /// <summary>Frames the run measures (the revive's countdown is made to last them).</summary>
    public int measuredFrames { get; init; } = DefaultFrames;

    // Settling, the warm-up and the measured frames (at most one free or timed frame in PhaseSampleEvery), with room to spare.
    void LengthenCountdown()
    {
        float seconds = ReviveSettle + 1f + (WarmupFrames + measuredFrames * (1f + 1f / (Benchmark.PhaseSampleEvery - 1))) / 60f + 2f;
        _scene.revive.secsToRev = seconds;
        var ring = _scene.revive.GetComponentInChildren<DeepDive.Flow.CountdownRing>(includeInactive: true);
        if (ring != null) ring.seconds = seconds;
    }

    const float ReviveSettle = 0.75f;

    bool Diving() => _scene.swimmer.enabled && !_scene.swimmer.isOnSurface;

    void OpenFromTitle(InputState input, string button)
    {
        if (!_clicked && _time > 1.5f)
        {
            foreach (var b in _scene.menuButtons)
                if (b.gameObject.name == button && b.IsInteractable()) { Press(input, b); _clicked = true; break; }
        }
        Settle(_clicked, 3f);
    }

    /// <summary>Ready once <paramref name="inPlace"/> has held for <paramref name="after"/> seconds (fades and curtains done).</summary>
    void Settle(bool inPlace, float after = 0f)
    {
        if (ready) return;
        if (!inPlace) { _inPlaceSince = float.NaN; return; }
        if (float.IsNaN(_inPlaceSince)) _inPlaceSince = _time;
        if (_time - _inPlaceSince >= after) ready = true;
    }

    void Press(InputState input, Button b)
    {
        input.pointerPosition = b.rectTransform.GetHitRect().center;
        input.pointerPresent = true;
        input.pointerDown = true;
        _held = b;
        _pressing = true;
    }
}

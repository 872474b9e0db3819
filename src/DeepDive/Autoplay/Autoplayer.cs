using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Scenes;
using DeepDive.World;

namespace DeepDive.Autoplay;

/// <summary>Plays the game through the player's own input: clicks the menus and steers with the keys towards trash, away from hazards.</summary>
public sealed class Autoplayer(SceneRefs scene)
{
    /// <summary>How long the autoplayer rests on the game-over screen before going back to the title.</summary>
    public float gameOverPause = 2.5f;
    public bool backToMenu = true;
    /// <summary>After this many seconds of diving, head for the surface and end the run (smoke runs).</summary>
    public float surfaceAfter = float.PositiveInfinity;
    /// <summary>A depth to keep to instead of chasing trash (NaN: chase trash); hazards are still avoided.</summary>
    public float cruiseDepth = float.NaN;
    /// <summary>On each game-over screen, ask for the double-coins video and sit through the ad: the network's card
    /// to its end, a trailer to its skip (the soak benchmark's ad flows).</summary>
    public bool watchAds;
    public int networkAdsWatched { get; private set; }
    public int trailersWatched { get; private set; }
    bool _adAsked;
    DeepDive.Platform.AdNetwork.Demo.DemoAdPump? _pump;

    /// <summary>Seconds the game-over screen has been showing.</summary>
    public float gameOverShownFor => _screen is GameOverMenu ? _onScreen : 0f;

    float _dived;
    float _consentShown;

    float _onScreen;
    object? _screen;
    Button? _pressing;

    public int clicks { get; private set; }
    /// <summary>Runs that reached the game-over screen (the soak benchmark counts them).</summary>
    public int runsEnded { get; private set; }

    /// <summary>Called once per frame after the devices were sampled, before the frame runs.</summary>
    public void Drive(InputState input, float dt)
    {
        if (_pressing != null)
        {
            // Second half of a click: release over the same button.
            input.pointerPosition = Centre(_pressing);
            input.pointerPresent = true;
            input.pointerDown = false;
            _pressing = null;
            return;
        }
        if (watchAds && DriveAd(input)) return;
        var screen = CurrentScreen();
        if (screen is not SwimingBehaviour)
        {
            // Hands off the steering keys between dives.
            Steer(input, 0);
        }
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _onScreen = 0f;
            if (screen is GameOverMenu) runsEnded++;
            _adAsked = false;
        }
        _onScreen += dt;

        // A first start in a consent region asks over the title: a scripted run takes the non-personalised answer.
        if (scene.ads.consent.consentWindow is { activeInHierarchy: true } && scene.ads.consentNo.IsInteractable())
        {
            _consentShown += dt;
            if (_consentShown > 0.8f) { _consentShown = 0f; Press(input, scene.ads.consentNo); }
            return;
        }

        switch (screen)
        {
            case MainMenu when _onScreen > 1.2f && scene.startButton.IsInteractable():
                Press(input, scene.startButton);
                break;
            case InputSelector sel when _onScreen > 0.8f && sel.accelButton != null && sel.accelButton.IsInteractable():
                Press(input, sel.accelButton);
                break;
            case GameOverMenu when watchAds && !_adAsked && _onScreen > 1f && scene.gameOver.doubleCoinsButton is { } ad && ad.gameObject.activeInHierarchy && ad.IsInteractable():
                _adAsked = true;
                Press(input, ad);
                break;
            case GameOverMenu when backToMenu && _onScreen > gameOverPause && (!watchAds || _adAsked) && scene.gameOverMenuButton.IsInteractable():
                Press(input, scene.gameOverMenuButton);
                break;
            case SwimingBehaviour swim:
                _dived += dt;
                if (_dived > surfaceAfter) Steer(input, 1);
                else Steer(input, swim);
                break;
        }
    }

    /// <summary>While an ad is up: closes the network's card once it has played, skips a trailer once it may. True while one is up.</summary>
    bool DriveAd(InputState input)
    {
        if (scene.ads.fake.gameObject.activeInHierarchy)
        {
            if (scene.ads.skipButton.gameObject.activeInHierarchy && scene.ads.skipButton.IsInteractable())
            {
                trailersWatched++;
                Press(input, scene.ads.skipButton);
            }
            return true;
        }
        _pump ??= FindPump();
        if (_pump is { card: not null })
        {
            if (_pump.finished && _pump.closeButton.IsInteractable())
            {
                networkAdsWatched++;
                Press(input, _pump.closeButton);
            }
            return true;
        }
        return scene.ads.overlay.activeInHierarchy;
    }

    static DeepDive.Platform.AdNetwork.Demo.DemoAdPump? FindPump()
    {
        var s = DeepDive.Platform.Core.Scene.current;
        for (int i = 0; i < s.rootCount; i++)
            if (s.GetRoot(i).GetComponentInChildren<DeepDive.Platform.AdNetwork.Demo.DemoAdPump>(true) is { } pump) return pump;
        return null;
    }

    object? CurrentScreen()
    {
        if (scene.gameOver.gameObject.activeInHierarchy) return scene.gameOver;
        if (scene.revive.gameObject.activeInHierarchy) return scene.revive;
        if (scene.chooser.gameObject.activeInHierarchy) return scene.chooser;
        if (scene.menu.gameObject.activeInHierarchy) return scene.menu;
        if (scene.swimmer.enabled && !scene.swimmer.isOnSurface) return scene.swimmer;
        return null;
    }

    void Press(InputState input, Button b)
    {
        input.pointerPosition = Centre(b);
        input.pointerPresent = true;
        input.pointerDown = true;
        _pressing = b;
        clicks++;
    }

    static Vector2 Centre(Button b) => b.rectTransform.GetHitRect().center;

    const float Top = -6.5f, Bottom = -23.5f, LaneStep = 0.5f;

    /// <summary>Holds the up key (+1), the down key (−1) or neither.</summary>
    static void Steer(InputState input, int way)
    {
        input.keys[(int)Key.W] = way > 0;
        input.keys[(int)Key.S] = way < 0;
    }

    void Steer(InputState input, SwimingBehaviour swim)
    {
        var p = swim.transform.position;
        var all = Interactable.currentInteractables;
        // The nearest trash ahead is what we want; every hazard ahead makes the lanes near it expensive.
        float wantY = cruiseDepth, best = float.MaxValue;
        for (int i = 0; i < all.Count && float.IsNaN(cruiseDepth); i++)
        {
            if (all[i] is not Collectable) continue;
            var q = all[i].transform.position;
            float dx = q.X - p.X;
            if (dx > 0.5f && dx < 14f && dx < best) { best = dx; wantY = q.Y; }
        }
        // With a hazard close ahead, trash can wait: stay on this side of it.
        bool danger = false;
        for (int i = 0; i < all.Count && !danger; i++)
        {
            if (all[i] is Collectable) continue;
            float dx = all[i].transform.position.X - p.X;
            danger = dx > -2f && dx < 7f && MathF.Abs(all[i].transform.position.Y - p.Y) < 4.5f;
        }
        float target = p.Y, bestCost = float.MaxValue;
        for (float lane = Bottom; lane <= Top + 0.01f; lane += LaneStep)
        {
            float cost = 0.04f * MathF.Abs(lane - p.Y);
            if (!float.IsNaN(wantY) && !danger) cost += 0.35f * MathF.Abs(lane - wantY);
            else cost += 0.05f * MathF.Abs(lane - (Top + Bottom) * 0.5f);
            for (int i = 0; i < all.Count; i++)
            {
                var it = all[i];
                if (it is Collectable) continue;
                var q = it.transform.position;
                float dx = q.X - p.X;
                if (dx < -2f || dx > 13f) continue;
                float urgency = 1f + (13f - dx) / 6f;
                float gap = MathF.Abs(lane - q.Y);
                if (gap < 3.4f) cost += 40f * (1f - gap / 3.4f) * urgency;
                // A hazard close ahead is never crossed: the way to the far side goes through it.
                if (dx < 7f && (lane - q.Y) * (p.Y - q.Y) < 0f) cost += 1000f;
            }
            if (cost < bestCost) { bestCost = cost; target = lane; }
        }
        float err = target - p.Y;
        float vy = swim.rb.velocity.Y;
        // Lead the motion a little so the swimmer settles instead of overshooting.
        float want = err - vy * 0.3f;
        Steer(input, want > 0.35f ? 1 : want < -0.35f ? -1 : 0);
    }
}

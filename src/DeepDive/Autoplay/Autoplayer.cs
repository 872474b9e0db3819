using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Scenes;
using DeepDive.World;

namespace DeepDive.Autoplay;

/// <summary>Plays the game through the player's own input: clicks the menus and tilts towards trash, away from hazards.</summary>
public sealed class Autoplayer(MainScene.Refs scene)
{
    /// <summary>How long the autoplayer rests on the game-over screen before going back to the title.</summary>
    public float gameOverPause = 2.5f;
    public bool backToMenu = true;

    float _onScreen;
    object? _screen;
    Button? _pressing;
    float _tilt;

    public int clicks { get; private set; }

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
        var screen = CurrentScreen();
        if (!ReferenceEquals(screen, _screen)) { _screen = screen; _onScreen = 0f; }
        _onScreen += dt;

        switch (screen)
        {
            case MainMenu when _onScreen > 1.2f && scene.startButton.IsInteractable():
                Press(input, scene.startButton);
                break;
            case InputSelector sel when _onScreen > 0.8f && sel.accelButton != null && sel.accelButton.IsInteractable():
                Press(input, sel.accelButton);
                break;
            case GameOverMenu when backToMenu && _onScreen > gameOverPause && scene.gameOverMenuButton.IsInteractable():
                Press(input, scene.gameOverMenuButton);
                break;
            case SwimingBehaviour swim:
                Steer(input, swim, dt);
                break;
        }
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

    void Steer(InputState input, SwimingBehaviour swim, float dt)
    {
        var p = swim.transform.position;
        float target = Math.Clamp(p.Y, -23.5f, -6.5f);
        // Head for the nearest trash ahead.
        float best = float.MaxValue;
        var all = Interactable.currentInteractables;
        for (int i = 0; i < all.Count; i++)
        {
            var it = all[i];
            if (it is not Collectable) continue;
            var q = it.transform.position;
            float dx = q.X - p.X;
            if (dx < 0.5f || dx > 14f) continue;
            if (dx < best) { best = dx; target = q.Y; }
        }
        // Keep clear of hazards coming up: push the aim away from each one in the lane.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < all.Count; i++)
            {
                var it = all[i];
                if (it is Collectable) continue;
                var q = it.transform.position;
                float dx = q.X - p.X;
                if (dx < -1.5f || dx > 11f) continue;
                float gap = target - q.Y;
                const float clearance = 3.2f;
                if (MathF.Abs(gap) < clearance) target = q.Y + (gap >= 0f ? clearance : -clearance);
            }
        target = Math.Clamp(target, -23.5f, -6.5f);
        float err = target - p.Y;
        float vy = swim.rb.velocity.Y;
        // Lead the motion a little so the swimmer settles instead of overshooting.
        float want = err - vy * 0.25f;
        float tilt = want > 0.5f ? -0.5f : want < -0.5f ? 0.5f : 0f;
        _tilt += Math.Clamp(tilt - _tilt, -8f * dt, 8f * dt);
        input.acceleration = new Vector3(0f, 0f, _tilt);
    }
}

/*
 * Builds a moving scene from code alone, with pictures painted pixel by pixel instead of loaded
 * from files. Build makes the camera, the backdrop, the fish, the bubbles and the wave, then
 * passes the bubble emitter to BuildInterface, whose button changes its rate and whose slider sets
 * Time.timeScale. DemoSwimmer and DemoWave carry the motion from frame to frame once the objects
 * exist.
 */
using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Tweening;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.Fixtures;

/// <summary>A small busy scene made of the engine's own pieces only: sprites, routines and tweens.</summary>
public static class DemoScene
{
    public static void Build()
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.FromHex("#1d6f9e");
        camGo.AddComponent<CameraShaker>();

        var water = new Texture2D(Gradient(8, 256, Color.FromHex("#3fb6c8"), Color.FromHex("#0a2540")), "demo/water");
        var bg = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        bg.sprite = Sprite.Whole(water, 25.6f);
        // Each row of the gradient is a single colour, so stretching it 60 times sideways changes
        // its width and nothing else.
        bg.transform.localScale = new Vector3(60f, 1f, 1f);
        bg.sortingOrder = -100;
        bg.opaque = true;

        var fishTex = new Texture2D(Blob(64, 40, Color.FromHex("#f2a03d")), "demo/fish");
        var fishSprite = Sprite.Whole(fishTex, 64f);
        for (int i = 0; i < 8; i++)
        {
            var fish = new GameObject($"Fish {i}");
            // The picture sits on a child because DemoSwimmer bobs child 0 and tweens the fish
            // itself; on one transform the two motions would overwrite each other.
            var sr = new GameObject("Body", fish.transform).AddComponent<SpriteRenderer>();
            sr.sprite = fishSprite;
            sr.sortingOrder = i;
            // Columns run from x = -7 to 7 in steps of 2, while the height repeats through -3,
            // -1.2, 0.6 and 2.4, so fish 0 and fish 4 share a height.
            fish.transform.position = new Vector3(-7f + i * 2f, -3f + (i % 4) * 1.8f, 0f);
            var swim = fish.AddComponent<DemoSwimmer>();
            // Runs from 0 to 4.9. It shifts the bobbing and also lengthens each crossing, from 4
            // to 8.9, so the fish do not move in step.
            swim.phase = i * 0.7f;
        }

        var bubbleTex = new Texture2D(Ring(24, Color.FromHex("#e8fbff")), "demo/bubble");
        var bubbles = new GameObject("Bubbles").AddComponent<ParticleEffect>();
        bubbles.transform.position = new Vector3(0, -5f, 0);
        bubbles.sprite = Sprite.Whole(bubbleTex, 100f);
        bubbles.spawnExtents = new Vector3(8f, 0.2f, 0);
        bubbles.startVelocity = new Vector3(0, 1.2f, 0);
        bubbles.emissionRate = 12f;
        bubbles.lifetime = 6f;
        // A rate of 12 over a lifetime of 6 keeps about 72 alive, below this cap; the button's
        // first doubling asks for 144 and meets it.
        bubbles.maxParticles = 96;
        bubbles.sortingOrder = 20;
        bubbles.Play();

        var waveGo = new GameObject("Wave");
        var wave = waveGo.AddComponent<LineRenderer>();
        // DemoWave reads this count each frame and divides by it less one, so the line needs at
        // least two points.
        wave.positionCount = 48;
        wave.startWidth = wave.endWidth = 0.12f;
        wave.startColor = Color.FromHex("#e8fbff");
        wave.endColor = Color.FromHex("#8fe3f0");
        wave.sortingOrder = 30;
        waveGo.AddComponent<DemoWave>();

        BuildInterface(bubbles);
    }

    static void BuildInterface(ParticleEffect bubbles)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<EventSystem>();

        var title = new GameObject("Title", canvasGo.transform).AddComponent<Text>();
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -70));
        title.text = "DeepDive — ¡a bucear! ñ á é í ó ú ¿";
        title.fontSize = 52;
        title.bold = true;
        title.shadow = true;

        var panel = new GameObject("Panel", canvasGo.transform).AddComponent<Image>();
        panel.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 170), new Vector2(0, 120));
        panel.color = new Color(0.04f, 0.15f, 0.3f, 0.85f);
        panel.cornerRadius = 18;
        panel.borderWidth = 2;
        panel.borderColor = new Color(0.7f, 0.9f, 1f, 0.9f);

        var buttonImg = new GameObject("Button", panel.transform).AddComponent<Image>();
        buttonImg.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300, 64), new Vector2(0, -50));
        buttonImg.color = new Color(0.85f, 0.95f, 1f, 1f);
        buttonImg.cornerRadius = 14;
        var button = buttonImg.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImg;
        var label = new GameObject("Label", buttonImg.transform).AddComponent<Text>();
        label.rectTransform.Stretch(0, 0, 0, 0);
        label.text = "More bubbles";
        label.color = Color.FromHex("#0a2540");
        // The label covers the whole button, so it is taken out of hit testing to let the image
        // beneath receive the press.
        label.raycastTarget = false;
        // Doubles the rate until it reaches 48, then starts over: 12, 24, 48, 12.
        button.onClick.AddListener(() => bubbles.emissionRate = bubbles.emissionRate >= 48f ? 12f : bubbles.emissionRate * 2f);

        var sliderGo = new GameObject("Slider", panel.transform);
        var track = sliderGo.AddComponent<Image>();
        track.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(440, 18), new Vector2(0, 36));
        track.color = new Color(0.02f, 0.08f, 0.18f, 1f);
        track.cornerRadius = 9;
        var fill = new GameObject("Fill", sliderGo.transform).AddComponent<Image>();
        fill.color = Color.FromHex("#3fb6c8");
        fill.cornerRadius = 9;
        fill.raycastTarget = false;
        fill.rectTransform.Stretch(0, 0, 0, 0);
        var slider = sliderGo.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0.25f;
        slider.maxValue = 2f;
        slider.value = 1f;
        // Attached after value is set to 1, so building the slider does not run this listener or
        // touch the time scale.
        slider.onValueChanged.AddListener(v => Time.timeScale = v);
    }

    static PixelImage Gradient(int w, int h, Color top, Color bottom)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes row 0 exactly top and the last row exactly bottom; h must
            // therefore be at least 2.
            var c = Color.Lerp(top, bottom, (float)y / (h - 1)).ToColor32();
            for (int x = 0; x < w; x++) img[x, y] = c;
        }
        return img;
    }

    static PixelImage Blob(int w, int h, Color body)
    {
        var img = new PixelImage(w, h);
        var c = body.ToColor32();
        var dark = new Color32((byte)(c.r / 2), (byte)(c.g / 2), (byte)(c.b / 2));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Offsets from an ellipse's centre, measured in its radii, so d is 1 on the rim.
                // At 64 by 40 the centre is (26.88, 20) and the radii are 25.6 and 18.
                float nx = (x - w * 0.42f) / (w * 0.4f), ny = (y - h * 0.5f) / (h * 0.45f);
                float d = nx * nx + ny * ny;
                // A triangle on the left edge that narrows to a point at 0.2 of the width: at 64
                // by 40 it reaches about 14 rows either side of the middle at x = 0 and ends at x
                // = 12.8.
                bool tail = x < w * 0.2f && MathF.Abs(y - h * 0.5f) < (w * 0.2f - x) * 1.1f;
                // The body is tested first, so the tail shows only outside it; pixels that match
                // neither stay clear.
                if (d <= 0.8f) img[x, y] = c;
                else if (d <= 1f || tail) img[x, y] = dark;
            }
        return img;
    }

    static PixelImage Ring(int size, Color colour)
    {
        var img = new PixelImage(size, size);
        var c = colour.ToColor32();
        // Serves as both radius and centre coordinate. A size of 24 gives 11, so the circle spans
        // pixels 0 to 22 and the last row and column stay clear.
        float r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                // Gives alpha 0 outside, 200 on a rim two pixels wide and 50 within it, once
                // scaled below.
                float a = d > r ? 0f : d > r - 2f ? 1f : 0.25f;
                img[x, y] = c with { a = (byte)(a * 200) };
            }
        return img;
    }
}

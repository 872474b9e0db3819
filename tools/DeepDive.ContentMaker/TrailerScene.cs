/*
 * Computes a trailer's pictures as a function of time, so any frame can be painted from its index
 * alone. The constructor scales the artwork once and has PlanSpawns decide what crosses the
 * screen, when and at what height. Paint and SoundCues then read that same plan, which is what
 * makes a chime fall on the frame where its pickup disappears. The plan and the pictures stay
 * unchanged after construction, and the random numbers come from a fixed seed, so a game's plan is
 * repeatable.
 */
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.ContentMaker;

/// <summary>Paints the frames of one game's trailer from the game's own pictures, and says when its sounds fall.</summary>
internal sealed class TrailerScene
{
    /// <summary>
    /// TrailerMaker gives these to ffmpeg as the raw frame format. Width and height must stay even,
    /// because the yuv420p output halves both for colour.
    /// </summary>
    public const int Width = 640, Height = 360, Fps = 24;
    /// <summary>The title card opens the trailer, the end card closes it.</summary>
    public const float TitleSeconds = 3f, EndSeconds = 4f;
    /// <summary>
    /// The swimmer keeps this column throughout; forward motion is the scenery and spawns moving
    /// left.
    /// </summary>
    const float SwimmerX = 190f;

    readonly MakerGame game;
    /// <summary>
    /// The scroll is in pixels per second. The two depth values are fractions of the water
    /// gradient's height: where the top of the screen sits, and how much of it the screen covers.
    /// </summary>
    readonly float seconds, scroll, depthTop, depthSpan;
    readonly PixelImage water, far, near, shaft, bubble, mote, icon;
    readonly PixelImage[] swimmer, pickups, hazards, movers;
    readonly PixelImage sharkOpen, sharkClosed;
    /// <summary>
    /// Held in the order they are planned, kind by kind, which is also the drawing order: hazards,
    /// movers and sharks come over pickups.
    /// </summary>
    readonly List<Spawn> spawns = [];

    /// <summary>Something that crosses the screen from right to left; pickups are caught by the swimmer.</summary>
    readonly record struct Spawn(float Start, float Y, float Speed, int Kind, int Variant, bool Caught);

    /// <summary>
    /// Values of Spawn.Kind. A new kind needs a case in Paint to be seen and one in SoundCues to be
    /// heard.
    /// </summary>
    const int Pickup = 0, Hazard = 1, Mover = 2, Shark = 3;

    public TrailerScene(MakerGame game, PixelImage icon)
    {
        this.game = game;
        this.icon = icon;
        seconds = game.TrailerSeconds;
        (scroll, depthTop, depthSpan) = game.Theme switch
        {
            TrailerTheme.Race => (230f, 0.05f, 0.45f),
            TrailerTheme.Drift => (45f, 0.45f, 0.55f),
            TrailerTheme.Patrol => (120f, 0.15f, 0.55f),
            _ => (110f, 0.1f, 0.6f),
        };
        var grad = WorldArt.WaterGradient();
        water = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            // Maps a screen row to a gradient row. In the default theme the screen runs from 10%
            // of the gradient's height at the top to 70% at the bottom.
            int row = Math.Clamp((int)((depthTop + depthSpan * y / (Height - 1f)) * (grad.Height - 1)), 0, grad.Height - 1);
            Array.Fill(water.Pixels, grad[0, row], y * Width, Width);
        }
        far = Canvas.Scale(WorldArt.FarRocks(), 0.55f);
        near = Canvas.Scale(WorldArt.NearLayer(), 0.6f);
        shaft = Canvas.Scale(WorldArt.LightShaft(), 0.6f);
        bubble = Canvas.Scale(WorldArt.Bubble(), 0.35f);
        mote = Canvas.Scale(WorldArt.Mote(), 0.5f);
        var look = OutfitLooks.Get(game.Look);
        swimmer = new PixelImage[SwimmerArt.FrameCount(SwimmerPose.Swim)];
        for (int i = 0; i < swimmer.Length; i++) swimmer[i] = Canvas.Scale(SwimmerArt.Draw(look, SwimmerPose.Swim, i), 0.62f);
        pickups = [Canvas.Scale(InteractableArt.Bottle(), 0.5f), Canvas.Scale(InteractableArt.Can(), 0.5f), Canvas.Scale(InteractableArt.Bag(), 0.5f)];
        hazards = new PixelImage[InteractableArt.ObstacleVariants];
        for (int i = 0; i < hazards.Length; i++) hazards[i] = Canvas.Scale(InteractableArt.Obstacle(i), 0.45f);
        // Variants and frames lie in one flat array, at variant × frame count + frame; Paint uses
        // the same formula.
        movers = new PixelImage[InteractableArt.MovingVariants * InteractableArt.MovingFrames];
        for (int v = 0; v < InteractableArt.MovingVariants; v++)
            for (int f = 0; f < InteractableArt.MovingFrames; f++)
                movers[v * InteractableArt.MovingFrames + f] = Canvas.Scale(InteractableArt.MovingObstacle(v, f), game.Theme == TrailerTheme.Drift ? 0.6f : 0.45f);
        sharkOpen = Canvas.Scale(InteractableArt.Shark(true), 0.5f);
        sharkClosed = Canvas.Scale(InteractableArt.Shark(false), 0.5f);
        // Must come last, since planning reads the scroll speed and the number of hazard pictures.
        PlanSpawns();
    }

    /// <summary>
    /// A 16-second trailer has 384 frames.
    /// </summary>
    public int FrameCount => (int)(seconds * Fps);

    /// <summary>Times of the sounds: the splash at the start of play, a chime per caught pickup, a bite per passing shark.</summary>
    public IEnumerable<(float Time, string Sound)> SoundCues()
    {
        yield return (TitleSeconds - 0.4f, Sound.SoundBank.WaterIn);
        foreach (var s in spawns)
        {
            // A pickup starts at x = 680 and has 490 pixels to go to the swimmer; at 110 pixels a
            // second the chime comes about 4.45 s after its start. The starting offset must match
            // the one in Paint.
            if (s.Kind == Pickup && s.Caught) yield return (s.Start + (Width + 40 - SwimmerX) / s.Speed, Sound.SoundBank.Pickup);
            // The bite comes after 450 pixels, when Paint has the shark at x = 230, just ahead of
            // the swimmer.
            if (s.Kind == Shark) yield return (s.Start + (Width + 60 - SwimmerX - 60) / s.Speed, Sound.SoundBank.SharkBite);
        }
        yield return (seconds - EndSeconds, Sound.SoundBank.Curtain);
    }

    /// <summary>
    /// Depends on time alone, so PlanSpawns can ask where the swimmer will be seconds later. The
    /// swings keep it within 95 to 275 in the race theme, 125 to 215 in the drift theme and 100 to
    /// 260 otherwise.
    /// </summary>
    float SwimmerY(float t) => game.Theme switch
    {
        TrailerTheme.Drift => 170f + 45f * MathF.Sin(t * 0.5f),
        TrailerTheme.Race => 185f + 70f * MathF.Sin(t * 1.3f) + 20f * MathF.Sin(t * 3.1f),
        _ => 180f + 65f * MathF.Sin(t * 0.9f) + 15f * MathF.Sin(t * 2.3f),
    };

    void PlanSpawns()
    {
        // The seed comes from the game's own data, 8 × 31 + 16 = 264 for DeepDive. Adding or
        // removing a random draw below shifts all that follow, and so changes the trailers.
        var rng = new Random(game.Key.Length * 31 + game.TrailerSeconds);
        float playEnd = seconds - EndSeconds;
        float pickupEvery = game.Theme switch { TrailerTheme.Race => 0.55f, TrailerTheme.Drift => 2.6f, _ => 1.3f };
        // Starts before play so that pickups are already on their way. The gap varies between 0.8
        // and 1.2 times the base, 0.44 to 0.66 s in a race.
        for (float t = TitleSeconds - 1.5f; t < playEnd - 1.5f; t += pickupEvery * (0.8f + 0.4f * (float)rng.NextDouble()))
        {
            float travel = (Width + 40 - SwimmerX) / scroll;
            // The height is where the swimmer will be on arrival, so the two meet. A pickup that
            // would arrive after play ends is marked as not caught, and drifts past without a
            // chime.
            float y = SwimmerY(t + travel);
            spawns.Add(new Spawn(t, y, scroll, Pickup, rng.Next(3), Caught: t + travel < playEnd));
        }
        if (game.Theme is TrailerTheme.Dive or TrailerTheme.Race)
            for (float t = TitleSeconds; t < playEnd - 2f; t += 2.7f + (float)rng.NextDouble())
                spawns.Add(new Spawn(t, AwayFromSwimmer(t, scroll, rng), scroll, Hazard, rng.Next(hazards.Length), false));
        if (game.Theme is TrailerTheme.Dive or TrailerTheme.Drift)
        {
            bool drift = game.Theme == TrailerTheme.Drift;
            // In the drift theme movers go slightly slower than the pickups, 40.5 against 45
            // pixels a second; in the dive theme they overtake them at 176 against 110.
            float every = drift ? 1.7f : 4.5f, speed = scroll * (drift ? 0.9f : 1.6f);
            for (float t = 0.5f; t < playEnd; t += every + (float)rng.NextDouble())
                spawns.Add(new Spawn(t, AwayFromSwimmer(t, speed, rng), speed, Mover, drift ? 1 : 0, false));
        }
        if (game.Theme == TrailerTheme.Patrol)
            for (float t = TitleSeconds + 0.5f; t < playEnd - 2f; t += 4.2f + (float)rng.NextDouble())
                spawns.Add(new Spawn(t, AwayFromSwimmer(t, scroll * 2.2f, rng), scroll * 2.2f, Shark, 0, false));
    }

    float AwayFromSwimmer(float t, float speed, Random rng)
    {
        // Takes the swimmer's height at about the time of passing and moves 110 to 140 pixels
        // towards the emptier half. With the swimmer at 250 the result lies between 110 and 140;
        // the clamp keeps it on the screen.
        float y = SwimmerY(t + (Width - SwimmerX) / speed);
        float side = y > Height * 0.5f ? -1f : 1f;
        return Math.Clamp(y + side * (110f + 30f * (float)rng.NextDouble()), 50f, Height - 40f);
    }

    public void Paint(PixelImage frame, int index)
    {
        float t = index / (float)Fps;
        // Wipes the previous frame completely, so the frame must have the scene's own size.
        Array.Copy(water.Pixels, frame.Pixels, water.Pixels.Length);
        float travelled = t * scroll;
        // Light shafts belong to shallow water; with the present themes this leaves out the drift
        // theme.
        if (depthTop < 0.3f)
            for (int k = 0; k < 3; k++)
                Canvas.StampCentred(frame, shaft, 120f + k * 210f + 30f * MathF.Sin(t * 0.4f + k), shaft.Height * 0.5f - 20f, 0.8f);
        // The far layer moves at a fifth of the scroll speed and the near one at half, which gives
        // the depth.
        Canvas.Tile(frame, far, travelled * 0.2f, Height - far.Height + 20);
        Canvas.Tile(frame, near, travelled * 0.5f, Height - near.Height + 40);

        // Drifting motes everywhere, bubbles rising behind the swimmer.
        for (int k = 0; k < 28; k++)
        {
            // The remainder keeps the sign of a negative number in C#, so the width is added and
            // the remainder taken again. That gives 0 to 660, and motes wrap just outside both
            // edges.
            float x = ((k * 97.3f - travelled * 0.35f) % (Width + 20) + Width + 20) % (Width + 20) - 10f;
            float y = (k * 53.7f + 9f * MathF.Sin(t * 0.7f + k)) % Height;
            Canvas.StampCentred(frame, mote, x, y, 0.6f);
        }
        float sy = SwimmerY(t);
        for (int k = 0; k < 6; k++)
        {
            // Six bubbles share one cycle, each a sixth apart. Age runs from 0 to 1 and drives the
            // drift, the rise and the fading.
            float age = (t * 1.2f + k / 6f) % 1f;
            Canvas.StampCentred(frame, bubble, SwimmerX - 35f - age * 50f + 6f * MathF.Sin(age * 9f + k), sy - age * 70f, 1f - age);
        }

        foreach (var s in spawns)
        {
            float x = Width + 40 - (t - s.Start) * s.Speed;
            // Not yet entered, or far enough past the left edge to be out of sight.
            if (t < s.Start || x < -120) continue;
            switch (s.Kind)
            {
                case Pickup:
                    // A caught pickup vanishes on reaching the swimmer, at the time SoundCues
                    // gives for its chime.
                    if (s.Caught && x <= SwimmerX) continue;
                    Canvas.StampCentred(frame, pickups[s.Variant], x, s.Y + 4f * MathF.Sin(t * 3f + s.Start));
                    break;
                case Hazard:
                    Canvas.StampCentred(frame, hazards[s.Variant], x, s.Y);
                    break;
                case Mover:
                    int f = (int)(t * 3f + s.Start) % InteractableArt.MovingFrames;
                    Canvas.StampCentred(frame, movers[s.Variant * InteractableArt.MovingFrames + f], x, s.Y + 10f * MathF.Sin(t * 1.5f + s.Start), 0.95f, flipX: true);
                    break;
                case Shark:
                    Canvas.StampCentred(frame, (int)(t * 3.3f) % 2 == 0 ? sharkOpen : sharkClosed, x, s.Y + 8f * MathF.Sin(t * 2f));
                    break;
            }
        }
        // Drawn after the spawns so that the swimmer stays in front of them.
        Canvas.StampCentred(frame, swimmer[(int)(t * (game.Theme == TrailerTheme.Race ? 12f : 7f)) % swimmer.Length], SwimmerX, sy);

        if (game.Theme == TrailerTheme.Race)
            for (int k = 0; k < 10; k++)
            {
                // Speed lines sell the race.
                float x = ((k * 173f - t * scroll * 2.5f) % Width + Width) % Width;
                float y = 30f + (k * 61f) % (Height - 60);
                // Each line is 60 pixels long and thins out to the right, from opacity 90 down to
                // 31.
                for (int dx = 0; dx < 60; dx++) frame.Blend((int)x + dx, (int)y, new Color32(255, 255, 255, (byte)(90 - dx)));
            }

        // The title card's dimming holds at 0.45 and lifts over the last 0.6 s; at 2.7 s it is
        // half gone.
        if (t < TitleSeconds) Canvas.Dim(frame, 0.45f * Fade(TitleSeconds - t, 0.6f));
        float end = seconds - EndSeconds;
        if (t >= end)
        {
            // Dims first and stamps the icon afterwards, so the icon itself is not darkened. Both
            // start at the moment of the curtain sound.
            Canvas.Dim(frame, 0.65f * Fade(t - end, 0.5f));
            Canvas.StampCentred(frame, icon, Width * 0.5f, 120f, Fade(t - end, 0.5f));
        }
    }

    /// <summary>
    /// Zero until the moment given, then rising evenly to 1; the duration must be above zero.
    /// </summary>
    static float Fade(float since, float over) => Math.Clamp(since / over, 0f, 1f);
}

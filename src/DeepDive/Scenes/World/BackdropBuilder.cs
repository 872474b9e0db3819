/*
 * Lays out the scenery under one World object, mostly as pictures that each carry a ScrollingStrip
 * with its own parallax and drift. Build calls Strip for the plain layers and hands the ground,
 * the light shafts and the floor decor to helpers. Depth comes from the sorting orders alone, from
 * -100 for the sky up to -40 for the weed, with the surface at 29 and 30 in front of the swimmer's
 * picture at 20. Shafts and decor are only created here and passed on in arrays to LightShafts and
 * FloorDecor.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Scenery;

namespace DeepDive.Scenes.World;

/// <summary>The sea the swimmer travels through: sky, water, rock layers, floor, surface, light shafts and floor decor.</summary>
internal static class BackdropBuilder
{
    /// <summary>
    /// Sizes both the pieces and the kindOf array, which are matched by index, so the two always
    /// change together.
    /// </summary>
    const int DecorPieces = 22;

    public static void Build(SceneContext s)
    {
        var world = new GameObject("World", s.root).transform;
        var sky = Strip(s, world, "Sky", ArtKeys.Sky, Tunables.SurfaceY, 8f / 1.92f, -100, parallax: 0.1f, drift: -0.15f);
        sky.transform.localScale = new Vector3(8f / 1.92f, 8f / 1.92f, 1f); // clouds keep their shape
        var water = Strip(s, world, "Water", ArtKeys.Water, Tunables.SurfaceY, 23.5f / 5.12f, -95, parallax: 1f);
        water.opaque = true;
        Strip(s, world, "Far Rocks", ArtKeys.FarRocks, -25.2f, 1.6f, -80, parallax: 0.2f, tint: new Color(0.55f, 0.7f, 0.85f, 1f));
        Strip(s, world, "Near Layer", ArtKeys.NearLayer, -25.6f, 1.4f, -70, parallax: 0.5f, tint: new Color(0.75f, 0.85f, 0.95f, 1f));
        Strip(s, world, "Sea Floor", ArtKeys.SeaFloor, Tunables.SeaFloorY, 1.3f, -50, parallax: 1f);
        BuildGround(s, world);
        Strip(s, world, "Surface", ArtKeys.SurfaceBand, Tunables.SurfaceY, 1f, 30, parallax: 1f, drift: -1.2f);
        // The same picture as the surface, but higher, flatter, one order further back and
        // drifting nearly twice as fast, so the two bands slide against each other instead of
        // reading as one.
        var second = Strip(s, world, "Surface Crests", ArtKeys.SurfaceBand, Tunables.SurfaceY + 0.08f, 0.7f, 29, parallax: 1f, drift: -2.3f);
        second.color = new Color(1f, 1f, 1f, 0.55f);
        BuildLightShafts(s, world);
        BuildFloorDecor(s, world);
    }

    /// <summary>Below the sand: the seabed in depth, and under it bedrock in the seabed's own darkest colour for any
    /// view that reaches farther.</summary>
    static void BuildGround(SceneContext s, Transform world)
    {
        // Under the sand's own opaque bottom, so the two meet without a seam.
        const float seabedTop = Tunables.SeaFloorY - 1.9f, seabedScale = 2f;
        // Order -51 puts it just behind the Sea Floor strip at -50, which therefore covers the
        // place where they overlap.
        var seabed = Strip(s, world, "Seabed", ArtKeys.Seabed, seabedTop, seabedScale, -51, parallax: 1f);
        seabed.transform.localScale = new Vector3(seabedScale, seabedScale, 1f); // shells and bones keep their shape
        seabed.opaque = true;
        var groundImage = new PixelImage(4, 4);
        groundImage.Fill(new Color32(20, 23, 31));
        var ground = new GameObject("Ground", world);
        // The seabed's height in pixels is turned into units and scaled, which gives its lower
        // edge; a picture of 500 pixels at 100 per unit, for instance, would reach 10 units down.
        // The extra 0.05 lifts the ground slightly behind the seabed, so no gap shows between
        // them.
        ground.transform.position = new Vector3(0f, seabedTop - WorldArt.SeabedHeight / ArtScale.PixelsPerUnit * seabedScale + 0.05f, 0f);
        ground.transform.localScale = new Vector3(25f, 400f, 1f);
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        // Only the inner 2 by 2 pixels are used, so the rim around them has the same colour if
        // sampling strays over the edge. At 100 pixels per unit that is 0.02 units, which the
        // scale above stretches to 0.5 wide and 8 deep. The pivot at the top edge makes it hang
        // down from its position.
        groundRenderer.sprite = new Sprite(new Texture2D(groundImage, "scene/ground"), new RectInt(1, 1, 2, 2), new Vector2(0.5f, 1f), 100f, "ground");
        groundRenderer.sortingOrder = -52;
        groundRenderer.opaque = true;
        // Not made by Strip, so parallax and drift stay at the component's own defaults.
        ground.AddComponent<ScrollingStrip>();
        // Light rippling over the sand, drifting with the waves above.
        var caustics = Strip(s, world, "Caustics", ArtKeys.Caustics, Tunables.SeaFloorY - 0.1f, 1.3f, -49, parallax: 1f, drift: 0.35f);
        caustics.additive = true;
        // A second net drifting the other way makes the pattern shimmer instead of sliding.
        var crossing = Strip(s, world, "Caustics Crossing", ArtKeys.Caustics, Tunables.SeaFloorY - 0.15f, 1.1f, -49, parallax: 1f, drift: -0.22f);
        crossing.additive = true;
        crossing.transform.localScale = new Vector3(1.37f, 1.1f, 1f);
        crossing.color = new Color(1f, 1f, 1f, 0.7f);
    }

    /// <summary>Light from the surface.</summary>
    static void BuildLightShafts(SceneContext s, Transform world)
    {
        var shaftsGo = new GameObject("Light Shafts", world);
        var shafts = shaftsGo.AddComponent<LightShafts>();
        shafts.shafts = new SpriteRenderer[6];
        for (int i = 0; i < shafts.shafts.Length; i++)
        {
            var r = new GameObject($"Shaft {i}", shaftsGo.transform).AddComponent<SpriteRenderer>();
            r.sprite = s.Sprite(ArtKeys.LightShaft);
            r.additive = true;
            // Between the water at -95 and the far rocks at -80, so the rocks stand in front of
            // the light.
            r.sortingOrder = -90;
            r.transform.localScale = new Vector3(1.4f, 1.6f, 1f);
            shafts.shafts[i] = r;
        }
    }

    /// <summary>Rocks and weed on the floor, recycled as the camera travels.</summary>
    static void BuildFloorDecor(SceneContext s, Transform world)
    {
        var decorGo = new GameObject("Floor Decor", world);
        var decor = decorGo.AddComponent<FloorDecor>();
        var looks = new List<Sprite[]>();
        // Rocks go in before weed, so an index below RockVariants means a rock; the sorting order
        // further down depends on this.
        for (int v = 0; v < WorldArt.RockVariants; v++) looks.Add(new[] { s.Sprite(ArtKeys.Rock(v)) });
        for (int v = 0; v < WorldArt.WeedVariants; v++)
        {
            var frames = new Sprite[WorldArt.WeedFrames];
            for (int f = 0; f < frames.Length; f++) frames[f] = s.Sprite(ArtKeys.Weed(v, f));
            looks.Add(frames);
        }
        decor.looks = looks.ToArray();
        decor.pieces = new SpriteRenderer[DecorPieces];
        decor.kindOf = new int[DecorPieces];
        for (int i = 0; i < DecorPieces; i++)
        {
            var r = new GameObject($"Decor {i}", decorGo.transform).AddComponent<SpriteRenderer>();
            // Stepping by 7 mixes the kinds without randomness: with 5 looks the sequence runs 3,
            // 0, 2, 4, 1 and repeats. It reaches every look as long as the number of looks is not
            // a multiple of 7; with 7 or 14 the step would skip kinds.
            int kind = (i * 7 + 3) % decor.looks.Length;
            decor.kindOf[i] = kind;
            r.sprite = decor.looks[kind][0];
            r.sortingOrder = kind < WorldArt.RockVariants ? -42 : -40;
            decor.pieces[i] = r;
        }
    }

    /// <summary>
    /// Places a picture at height y and stretches it only vertically; callers that must keep its
    /// proportions overwrite the scale on the returned renderer. Without a tint the renderer keeps
    /// its default colour.
    /// </summary>
    static SpriteRenderer Strip(SceneContext s, Transform parent, string name, string key, float y, float scaleY, int order, float parallax,
        float drift = 0f, Color? tint = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(0f, y, 0f);
        go.transform.localScale = new Vector3(1f, scaleY, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s.Sprite(key);
        r.sortingOrder = order;
        if (tint is Color c) r.color = c;
        var strip = go.AddComponent<ScrollingStrip>();
        strip.parallax = parallax;
        strip.drift = drift;
        return r;
    }
}

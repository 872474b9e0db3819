using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>All of the game's pictures, built once at start-up and fetched by key (see <see cref="ArtKeys"/>).</summary>
public sealed class ArtBook
{
    readonly Dictionary<string, ArtEntry> entries = new(StringComparer.Ordinal);
    readonly List<string> keys = [];

    public IReadOnlyList<string> Keys => keys;

    /// <summary>
    /// A key that Build did not list throws with its name in the message; Image and Pivot go
    /// through here and throw the same way.
    /// </summary>
    public ArtEntry this[string key] => entries.TryGetValue(key, out var e) ? e : throw new KeyNotFoundException($"no picture '{key}'");

    /// <summary>
    /// On a miss the entry is the struct's default, whose Image is null, so check the result first.
    /// </summary>
    public bool TryGet(string key, out ArtEntry entry) => entries.TryGetValue(key, out entry);

    public PixelImage Image(string key) => this[key].Image;

    public Vector2 Pivot(string key) => this[key].Pivot;

    /// <summary>
    /// Y runs from 0 at the top to 1 at the bottom, so BottomCentre stands a picture on its
    /// position and TopCentre hangs it from there.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 BottomCentre = new(0.5f, 1f);
    static readonly Vector2 TopCentre = new(0.5f, 0f);

    /// <summary>Every picture's recipe, in the book's order. This is the one list of what exists.</summary>
    public static List<ArtRecipe> Recipes()
    {
        var todo = new List<ArtRecipe>();
        void Add(string key, Func<PixelImage> recipe, Vector2 pivot, (int w, int h) size) => todo.Add(new(key, recipe, pivot, size));

        Add(ArtKeys.Water, WorldArt.WaterGradient, TopCentre, WorldArt.WaterSize);
        Add(ArtKeys.LightShaft, WorldArt.LightShaft, TopCentre, WorldArt.ShaftSize);
        Add(ArtKeys.Sky, WorldArt.Sky, BottomCentre, WorldArt.SkySize);
        Add(ArtKeys.SurfaceBand, WorldArt.SurfaceBand, Centre, WorldArt.SurfaceBandSize);
        Add(ArtKeys.SeaFloor, WorldArt.SeaFloor, TopCentre, WorldArt.SeaFloorSize);
        Add(ArtKeys.Seabed, WorldArt.Seabed, TopCentre, WorldArt.SeabedSize);
        Add(ArtKeys.Caustics, WorldArt.Caustics, TopCentre, WorldArt.CausticsSize);
        for (int i = 0; i < WorldArt.RockVariants; i++) { int v = i; Add(ArtKeys.Rock(v), () => WorldArt.Rock(v), BottomCentre, WorldArt.RockSize(v)); }
        for (int i = 0; i < WorldArt.WeedVariants; i++)
            for (int f = 0; f < WorldArt.WeedFrames; f++) { int v = i, ff = f; Add(ArtKeys.Weed(v, ff), () => WorldArt.Weed(v, ff), BottomCentre, WorldArt.WeedSize); }
        Add(ArtKeys.FarRocks, WorldArt.FarRocks, BottomCentre, WorldArt.FarRocksSize);
        Add(ArtKeys.NearLayer, WorldArt.NearLayer, BottomCentre, WorldArt.NearLayerSize);
        Add(ArtKeys.Bubble, WorldArt.Bubble, Centre, WorldArt.BubbleSize);
        Add(ArtKeys.Mote, WorldArt.Mote, Centre, WorldArt.MoteSize);

        foreach (var look in OutfitLooks.All)
            foreach (var pose in Enum.GetValues<SwimmerPose>())
                for (int f = 0; f < SwimmerArt.FrameCount(pose); f++)
                {
                    var (l, p, ff) = (look, pose, f);
                    Add(ArtKeys.Swimmer(look.Name, pose, f), () => SwimmerArt.Draw(l, p, ff), SwimmerArt.Pivot(pose), SwimmerArt.Size(l, p, ff));
                }

        Add(ArtKeys.Bottle, InteractableArt.Bottle, Centre, InteractableArt.BottleSize);
        Add(ArtKeys.Can, InteractableArt.Can, Centre, InteractableArt.CanSize);
        Add(ArtKeys.Bag, InteractableArt.Bag, Centre, InteractableArt.BagSize);
        for (int i = 0; i < InteractableArt.ObstacleVariants; i++) { int v = i; Add(ArtKeys.Obstacle(v), () => InteractableArt.Obstacle(v), Centre, InteractableArt.ObstacleSize(v)); }
        for (int i = 0; i < InteractableArt.MovingVariants; i++)
            for (int f = 0; f < InteractableArt.MovingFrames; f++) { int v = i, ff = f; Add(ArtKeys.Moving(v, ff), () => InteractableArt.MovingObstacle(v, ff), InteractableArt.MovingPivot, InteractableArt.MovingSize(v)); }
        Add(ArtKeys.SharkOpen, () => InteractableArt.Shark(open: true), Centre, InteractableArt.SharkSize);
        Add(ArtKeys.SharkClosed, () => InteractableArt.Shark(open: false), Centre, InteractableArt.SharkSize);

        foreach (var icon in Enum.GetValues<IconKind>()) { var k = icon; Add(ArtKeys.Icon(k), () => IconArt.Draw(k), Centre, (IconArt.Size, IconArt.Size)); }
        return todo;
    }

    /// <summary>Threads the start-up paints on. Not every core: the window is made meanwhile (the GL driver's threads and
    /// shader compiles), the sounds and the server start, and on every core the painting took the window from 130 to
    /// 200-250 ms; on a third it is done as soon.</summary>
    public static ParallelOptions SideBySide => new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) };

    /// <summary>Runs every recipe (side by side: they are independent and allocation-light).</summary>
    public static ArtBook Build()
    {
        var book = new ArtBook();
        var todo = Recipes();
        var built = new PixelImage[todo.Count];
        Parallel.For(0, todo.Count, SideBySide, i => built[i] = todo[i].Paint());
        for (int i = 0; i < todo.Count; i++)
        {
            var (key, _, pivot, _) = todo[i];
            if (!book.entries.TryAdd(key, new ArtEntry(built[i], pivot))) throw new InvalidOperationException($"picture key '{key}' is listed twice");
            book.keys.Add(key);
        }
        return book;
    }

    /// <summary>Lays every picture out on one sheet over water blue and writes it as a PNG (for looking at the art).</summary>
    /// <param name="prefix">Only keys starting with this (e.g. "swimmer/"; several separated by ','), for a closer look at some groups.</param>
    internal void WriteContactSheet(string pngPath, bool greyscale = false, string prefix = "", int sheetWidth = 2048)
    {
        const int pad = 6;
        var cells = new List<(int x, int y, PixelImage img)>();
        int cx = pad, cy = pad, rowH = 0;
        var prefixes = prefix.Split(',');
        foreach (var key in keys)
        {
            bool wanted = false;
            // The default "" splits into one empty prefix, which fits any key. Parts are not
            // trimmed, so a space after a comma counts as part of the prefix.
            foreach (var p in prefixes) wanted |= key.StartsWith(p, StringComparison.Ordinal);
            if (!wanted) continue;
            var img = entries[key].Image;
            // Starts a new row when the picture and its right margin would cross the edge. With
            // prefix "icon/" and a width of 1024, nine 96 px icons fit (the tenth would need
            // 1026), so the other four go to y = 6 + 96 + 6 = 108.
            if (cx + img.Width + pad > sheetWidth) { cx = pad; cy += rowH + pad; rowH = 0; }
            cells.Add((cx, cy, img));
            cx += img.Width + pad;
            rowH = Math.Max(rowH, img.Height);
        }
        // The height is known only after the layout; in the icon example it is 108 + 96 + 6 = 210.
        var sheet = new PixelImage(sheetWidth, cy + rowH + pad);
        sheet.Fill(Ink.Hex("#0a2540"));
        var cellBack = Ink.Hex("#1d6f9e");
        foreach (var (x, y, img) in cells)
        {
            for (int yy = 0; yy < img.Height; yy++)
                Array.Fill(sheet.Pixels, cellBack, (y + yy) * sheetWidth + x, img.Width);
            Painter.Stamp(sheet, img, x, y);
        }
        // Runs on the finished sheet, so the backgrounds turn grey too and contrast against the
        // water can be judged.
        if (greyscale)
            for (int i = 0; i < sheet.Pixels.Length; i++) sheet.Pixels[i] = Ink.Grey(sheet.Pixels[i]);
        PngWriter.Write(pngPath, sheet);
    }
}

using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>The game's font at a few sizes, with the letters Spanish needs; raylib's own font when DejaVu is missing.</summary>
public sealed class FontSet : IDisposable
{
    // A published folder carries its own copy in fonts/, so it runs where DejaVu is not installed.
    static readonly string[] RegularPaths =
    {
        Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/Library/Fonts/DejaVuSans.ttf",
    };
    static readonly string[] BoldPaths =
    {
        Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/Library/Fonts/DejaVuSans-Bold.ttf",
    };

    readonly List<Font> _loaded = new();
    public Font regular { get; }
    public Font regularLarge { get; }
    public Font bold { get; }
    public bool usingFallback { get; }

    /// <summary>Printable ASCII, Latin-1 and a few signs (…, €, arrows) — ñ á é í ó ú ü ¿ ¡ among them.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x2022, 0x00D7, 0x2014, 0x2013, 0x201C, 0x201D, 0x2018, 0x2019 });
        return list.ToArray();
    }

    /// <summary>The letters drawn into their atlases, all in the processor's memory: no window is needed for it, so it
    /// runs on other threads while the window is made (each face apart, about 15-25 ms each). Null without DejaVu.</summary>
    public static Prepared? Prepare()
    {
        string? reg = RegularPaths.FirstOrDefault(File.Exists);
        string? bld = BoldPaths.FirstOrDefault(File.Exists) ?? reg;
        if (reg == null) return null;
        var cps = Codepoints();
        var faces = new[] { (reg, 32), (reg, 64), (bld!, 64) };
        var made = new Face[faces.Length];
        Parallel.For(0, faces.Length, i => made[i] = Face.Rasterise(faces[i].Item1, faces[i].Item2, cps));
        return new Prepared(made);
    }

    /// <summary>Three faces' glyphs and atlases, ready to go to the GPU; the letters are raylib's own memory until then.</summary>
    public sealed class Prepared(Face[] faces)
    {
        internal readonly Face[] faces = faces;
    }

    /// <summary>What raylib's LoadFontEx makes before its upload: the glyphs (each with its own bitmap) and their atlas.</summary>
    public sealed unsafe class Face
    {
        internal Font font;
        internal Image atlas;

        internal static Face Rasterise(string path, int size, int[] cps)
        {
            var bytes = File.ReadAllBytes(path);
            var face = new Face();
            ref var f = ref face.font;
            f.BaseSize = size;
            f.GlyphCount = cps.Length;
            fixed (byte* data = bytes)
            fixed (int* points = cps)
                f.Glyphs = Raylib.LoadFontData(data, bytes.Length, size, points, cps.Length, FontType.Default);
            if (f.Glyphs == null) throw new InvalidDataException($"{path}: no glyphs could be read from the font");
            // As LoadFontEx does: its padding, its packing, and each glyph's bitmap cut back out of the atlas.
            f.GlyphPadding = GlyphPadding;
            Rectangle* recs = null;
            face.atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, size, GlyphPadding, 0);
            f.Recs = recs;
            for (int i = 0; i < f.GlyphCount; i++)
            {
                Raylib.UnloadImage(f.Glyphs[i].Image);
                f.Glyphs[i].Image = Raylib.ImageFromImage(face.atlas, recs[i]);
            }
            return face;
        }

        /// <summary>The atlas to the GPU (the window's thread); its processor copy is let go.</summary>
        internal Font Upload()
        {
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            return font;
        }
    }

    // raylib's FONT_TTF_DEFAULT_CHARS_PADDING, which LoadFontEx uses.
    const int GlyphPadding = 4;

    /// <summary>The faces, their letters drawn by <see cref="Prepare"/> (on another thread, or here when not given).</summary>
    public FontSet(Prepared? prepared = null)
    {
        prepared ??= Prepare();
        if (prepared == null)
        {
            usingFallback = true;
            regular = regularLarge = bold = Raylib.GetFontDefault();
            return;
        }
        regular = Load(prepared.faces[0]);
        regularLarge = Load(prepared.faces[1]);
        bold = Load(prepared.faces[2]);
    }

    Font Load(Face face)
    {
        var f = face.Upload();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded.Add(f);
        return f;
    }

    /// <summary>The loaded face that draws this size best.</summary>
    public Font For(float size, bool isBold) => isBold ? bold : size > 36 ? regularLarge : regular;

    public void Dispose()
    {
        foreach (var f in _loaded) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}

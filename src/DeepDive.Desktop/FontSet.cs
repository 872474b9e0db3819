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

    public FontSet()
    {
        var cps = Codepoints();
        string? reg = RegularPaths.FirstOrDefault(File.Exists);
        string? bld = BoldPaths.FirstOrDefault(File.Exists) ?? reg;
        if (reg == null)
        {
            usingFallback = true;
            regular = regularLarge = bold = Raylib.GetFontDefault();
            return;
        }
        regular = Load(reg, 32, cps);
        regularLarge = Load(reg, 64, cps);
        bold = Load(bld!, 64, cps);
    }

    Font Load(string path, int size, int[] cps)
    {
        var f = Raylib.LoadFontEx(path, size, cps, cps.Length);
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

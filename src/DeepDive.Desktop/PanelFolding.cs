using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>Plain panels over an opaque picture, folded into that picture's own draw: each window pixel is filled once.</summary>
/// <remarks>A software renderer pays for every pixel it fills. A menu's full-window dim, its panel and the cards on the panel
/// filled the same pixels three more times after the picture; folded, the picture is drawn once as strips, each strip
/// scaled and offset by what the panels above it add (picture × <c>a</c> + <c>c</c>). A panel folds only when nothing
/// drawn since the picture overlaps it, so the order of drawing is kept. A rounded panel folds all but its corner
/// squares; the quarter discs there, and its outline, are drawn in their turn and count as drawn.</remarks>
public sealed class PanelFolding
{
    /// <summary>Strips carry the set of panels over them as bits.</summary>
    public const int MaxLayers = 64;

    readonly struct Layer(Rectangle rect, float radius, Color color)
    {
        public readonly Rectangle rect = rect;
        public readonly float radius = radius;
        public readonly Color color = color;
        public bool SameAs(in Layer o) => Same(rect, o.rect) && radius == o.radius
            && color.R == o.color.R && color.G == o.color.G && color.B == o.color.B && color.A == o.color.A;
    }

    /// <summary>Strips under one set of panels: the picture shows scaled by <see cref="pictureShare"/>, plus <see cref="add"/> (0–1 per channel).</summary>
    public struct Group
    {
        public float pictureShare, addR, addG, addB;
        public int firstStrip, stripCount;
    }

    readonly Layer[] _layers = new Layer[MaxLayers];
    readonly Layer[] _builtLayers = new Layer[MaxLayers];
    int _count, _builtCount = -1;
    Rectangle _picture, _builtPicture;
    readonly List<Rectangle> _drawn = new();
    float[] _xs = new float[2 + 4 * MaxLayers], _ys = new float[2 + 4 * MaxLayers];
    Rectangle[] _strips = new Rectangle[256], _sorted = new Rectangle[256];
    ulong[] _stripSets = new ulong[256];
    int _stripCount;
    ulong[] _groupSets = new ulong[64];
    Group[] _groups = new Group[64];
    int _groupCount;

    public int layerCount => _count;
    public ReadOnlySpan<Group> groups => _groups.AsSpan(0, _groupCount);
    /// <summary>Every strip, grouped: a group's strips are <c>strips[firstStrip .. firstStrip + stripCount)</c>.</summary>
    public ReadOnlySpan<Rectangle> strips => _sorted.AsSpan(0, _stripCount);

    /// <summary>Starts a frame over an opaque picture drawn at <paramref name="picture"/> (window pixels).</summary>
    public void Begin(Rectangle picture)
    {
        _picture = picture;
        _count = 0;
        _drawn.Clear();
    }

    /// <summary>Something drawn in its turn covering <paramref name="bounds"/>: no later panel may fold under it.</summary>
    public void Drawn(Rectangle bounds)
    {
        if (bounds.Width > 0f && bounds.Height > 0f) _drawn.Add(bounds);
    }

    /// <summary>Folds a plain panel of this colour if nothing drawn since the picture overlaps it. <paramref name="radius"/> is
    /// the corner radius raylib draws with (0: square); the corner squares are then counted as drawn.</summary>
    public bool TryFold(Rectangle r, float radius, Color color)
    {
        if (_count == MaxLayers || color.A == 0 || !Overlaps(r, _picture)) return false;
        for (int i = 0; i < _drawn.Count; i++)
            if (Overlaps(r, _drawn[i])) return false;
        _layers[_count++] = new Layer(r, radius, color);
        if (radius > 0f)
        {
            Drawn(new Rectangle(r.X, r.Y, radius, radius));
            Drawn(new Rectangle(r.X + r.Width - radius, r.Y, radius, radius));
            Drawn(new Rectangle(r.X, r.Y + r.Height - radius, radius, radius));
            Drawn(new Rectangle(r.X + r.Width - radius, r.Y + r.Height - radius, radius, radius));
        }
        return true;
    }

    /// <summary>Cuts the picture into strips by the folded panels and groups them by the panels over them (only when they moved).</summary>
    public void Finish()
    {
        if (Unchanged()) return;
        Array.Copy(_layers, _builtLayers, _count);
        _builtCount = _count;
        _builtPicture = _picture;

        int nx = Edges(_xs, _picture.X, _picture.X + _picture.Width, true);
        int ny = Edges(_ys, _picture.Y, _picture.Y + _picture.Height, false);
        _stripCount = 0;
        if (nx < 2 || ny < 2) { GroupStrips(); return; }
        for (int j = 0; j + 1 < ny; j++)
        {
            float y0 = _ys[j], y1 = _ys[j + 1], cy = (y0 + y1) * 0.5f;
            // Neighbouring cells under the same panels make one strip.
            int runStart = 0;
            ulong runSet = SetAt(0.5f * (_xs[0] + _xs[1]), cy);
            for (int c = 1; c < nx - 1; c++)
            {
                ulong set = SetAt(0.5f * (_xs[c] + _xs[c + 1]), cy);
                if (set == runSet) continue;
                AddStrip(new Rectangle(_xs[runStart], y0, _xs[c] - _xs[runStart], y1 - y0), runSet);
                runStart = c;
                runSet = set;
            }
            AddStrip(new Rectangle(_xs[runStart], y0, _xs[nx - 1] - _xs[runStart], y1 - y0), runSet);
        }
        GroupStrips();
    }

    bool Unchanged()
    {
        if (_count != _builtCount || !Same(_picture, _builtPicture)) return false;
        for (int i = 0; i < _count; i++)
            if (!_layers[i].SameAs(_builtLayers[i])) return false;
        return true;
    }

    /// <summary>The picture's edges and every panel edge (and corner-square edge) inside them, sorted and unique.</summary>
    int Edges(float[] into, float lo, float hi, bool x)
    {
        int n = 0;
        into[n++] = lo;
        into[n++] = hi;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var l = ref _layers[i];
            float a = x ? l.rect.X : l.rect.Y, len = x ? l.rect.Width : l.rect.Height;
            // Written as raylib writes its rounded rectangle's points, so the strips meet its quarter discs exactly.
            into[n++] = a;
            into[n++] = a + len;
            if (l.radius > 0f) { into[n++] = a + l.radius; into[n++] = (a + len) - l.radius; }
        }
        Array.Sort(into, 0, n);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            float v = Math.Clamp(into[i], lo, hi);
            if (m == 0 || v != into[m - 1]) into[m++] = v;
        }
        return m;
    }

    /// <summary>The folded panels whose fill covers the point: inside the panel and outside its corner squares.</summary>
    ulong SetAt(float px, float py)
    {
        ulong set = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var l = ref _layers[i];
            var r = l.rect;
            if (px < r.X || px >= r.X + r.Width || py < r.Y || py >= r.Y + r.Height) continue;
            if (l.radius > 0f)
            {
                bool left = px < r.X + l.radius, right = px >= (r.X + r.Width) - l.radius;
                bool top = py < r.Y + l.radius, bottom = py >= (r.Y + r.Height) - l.radius;
                if ((left || right) && (top || bottom)) continue;
            }
            set |= 1UL << i;
        }
        return set;
    }

    void AddStrip(Rectangle r, ulong set)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (_stripCount == _strips.Length)
        {
            Array.Resize(ref _strips, _strips.Length * 2);
            Array.Resize(ref _stripSets, _stripSets.Length * 2);
            Array.Resize(ref _sorted, _sorted.Length * 2);
        }
        _strips[_stripCount] = r;
        _stripSets[_stripCount] = set;
        _stripCount++;
    }

    void GroupStrips()
    {
        _groupCount = 0;
        for (int s = 0; s < _stripCount; s++)
        {
            int g = IndexOf(_stripSets[s]);
            if (g < 0)
            {
                if (_groupCount == _groups.Length)
                {
                    Array.Resize(ref _groups, _groups.Length * 2);
                    Array.Resize(ref _groupSets, _groupSets.Length * 2);
                }
                g = _groupCount++;
                _groupSets[g] = _stripSets[s];
                _groups[g] = Composite(_stripSets[s]);
            }
            _groups[g].stripCount++;
        }
        int at = 0;
        for (int g = 0; g < _groupCount; g++) { _groups[g].firstStrip = at; at += _groups[g].stripCount; _groups[g].stripCount = 0; }
        for (int s = 0; s < _stripCount; s++)
        {
            ref var g = ref _groups[IndexOf(_stripSets[s])];
            _sorted[g.firstStrip + g.stripCount++] = _strips[s];
        }
    }

    int IndexOf(ulong set)
    {
        for (int g = 0; g < _groupCount; g++) if (_groupSets[g] == set) return g;
        return -1;
    }

    /// <summary>The panels blended over the picture in their order, each as the renderer blends it (its 8-bit colour over what is there).</summary>
    Group Composite(ulong set)
    {
        float share = 1f, r = 0f, g = 0f, b = 0f;
        for (int i = 0; i < _count; i++)
        {
            if ((set & (1UL << i)) == 0) continue;
            var c = _layers[i].color;
            float a = c.A / 255f, keep = 1f - a;
            share *= keep;
            r = r * keep + c.R / 255f * a;
            g = g * keep + c.G / 255f * a;
            b = b * keep + c.B / 255f * a;
        }
        return new Group { pictureShare = share, addR = r, addG = g, addB = b };
    }

    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}

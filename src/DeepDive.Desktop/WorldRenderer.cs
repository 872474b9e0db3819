using System.Numerics;
using Raylib_cs;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using EngineColor = DeepDive.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace DeepDive.Desktop;

/// <summary>Draws the scene's renderers as one camera sees them into the current raylib target.</summary>
public sealed class WorldRenderer(TextureCache textures, FrameStats stats) : IDisposable
{
    // Vertex colours only: gradients shaded without a texture fetch per pixel.
    const string ShadedFragment = """
        #version 330
        in vec4 fragColor; out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    Shader _shaded;
    bool _shadedLoaded;

    // Camera mapping for the frame being drawn: world units → target pixels (y down).
    Vector3 _centre;
    float _ppu, _halfW, _halfH;
    int _targetW, _targetH;
    int _originX, _originY;

    /// <param name="inWindow">Where the target's pixels start in the window when the world is drawn straight into it (the
    /// viewport maps and clips the rest); null for a target of its own.</param>
    public void Draw(Camera cam, int targetWidth, int targetHeight, RenderRegistry registry, (int x, int y)? inWindow = null)
    {
        (_originX, _originY) = inWindow ?? (0, 0);
        BeginAlpha();
        var list = registry.Sorted();
        // Measuring sets the camera mapping for the frame too.
        if (!Measure(cam, targetWidth, targetHeight, list))
        {
            // A clear ignores the viewport: in the window it is held to the game view.
            if (inWindow != null) Raylib.BeginScissorMode(_originX, _originY, targetWidth, targetHeight);
            Raylib.ClearBackground(ToRl(cam.backgroundColor));
            if (inWindow != null) Raylib.EndScissorMode();
            stats.Clear(targetWidth, targetHeight);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case LineRenderer l: SetMode(Mode.Alpha); DrawLine(l); break;
                case ParticleEffect p: SetMode(Mode.Alpha); DrawParticles(p); break;
            }
        }
        SetMode(Mode.Alpha);
        Raylib.EndBlendMode();
    }

    // This frame's strips in drawing order: the target rows each shows on, and the rows where it is opaque across the
    // whole target (empty when none), which hide whatever was drawn there before.
    const int MaxStrips = 32;
    readonly SpriteRenderer?[] _strips = new SpriteRenderer?[MaxStrips];
    readonly (float top, float bottom)[] _shown = new (float, float)[MaxStrips];
    readonly (float top, float bottom)[] _solid = new (float, float)[MaxStrips];
    int _stripCount, _stripNext;

    /// <summary>The rows each of this frame's strips is drawn on (before later strips hide any), as measured.</summary>
    internal (SpriteRenderer strip, float top, float bottom) ShownRows(int i) => (_strips[i]!, _shown[i].top, _shown[i].bottom);
    internal int stripCount => _stripCount;

    /// <summary>Finds this frame's strips and where they show; true when their opaque rows cover the whole target.</summary>
    internal bool Measure(Camera cam, int targetWidth, int targetHeight, List<Renderer> list)
    {
        LookThrough(cam, targetWidth, targetHeight);
        MeasureStrips(list, targetWidth, targetHeight);
        return StripCover.Covers(_solid.AsSpan(0, _stripCount), targetHeight);
    }

    void MeasureStrips(List<Renderer> list, int targetWidth, int targetHeight)
    {
        _stripCount = _stripNext = 0;
        for (int i = 0; i < list.Count && _stripCount < MaxStrips; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled || r is not SpriteRenderer { sprite: not null, tileWidth: > 0f } s || s.color.a <= 0f) continue;
            var dst = StripRect(s);
            float top = dst.Y, bottom = dst.Y + dst.Height;
            bool fullWidth = dst.X <= 0f && dst.X + dst.Width >= targetWidth;
            var shown = (top, bottom);
            (float, float) solid = default;
            var rect = s.sprite.rect;
            bool flipped = s.flipY ^ s.transform.lossyScale.Y < 0;
            if (ModeOf(s) == Mode.Opaque)
            {
                // Drawn without blending: every pixel it covers is replaced, whatever the picture's alpha.
                if (fullWidth) solid = shown;
            }
            else if (s.sprite.rows is { } rows && rect.height >= 2 && !flipped)
            {
                // Texel rows to target rows as the strip maps them (half a texel off its top and bottom). Bilinear sampling
                // reaches half a texel past a row; a pixel more either way keeps rounding from trimming a pixel that shows.
                float k = dst.Height / (rect.height - 1);
                float Row(float texel) => top + (texel - 0.5f) * k;
                shown = rows.anyShown
                    ? (MathF.Max(top, Row(rows.shownTop - 0.5f) - 1f), MathF.Min(bottom, Row(rows.shownBottom + 0.5f) + 1f))
                    : default;
                // Samples stay half a texel inside the picture's first and last rows: opaque ones there are opaque to the edge.
                if (fullWidth && rows.anySolid && !s.additive && s.color.a >= 1f)
                    solid = (rows.solidTop == 0 ? top : Row(rows.solidTop + 0.5f) + 1f,
                        rows.solidBottom == rect.height ? bottom : Row(rows.solidBottom - 0.5f) - 1f);
            }
            // Wholly above or below the target it colours nothing: left out, and no change of blending made for it.
            if (shown.bottom <= 0f || shown.top >= targetHeight) (shown, solid) = (default, default);
            _strips[_stripCount] = s;
            _shown[_stripCount] = shown;
            _solid[_stripCount] = solid;
            _stripCount++;
        }
    }

    /// <summary>Where a strip lands: tileWidth world units wide from the object's position (its left edge).</summary>
    Rectangle StripRect(SpriteRenderer s)
    {
        var sprite = s.sprite!;
        var scale = s.transform.lossyScale;
        float h = sprite.rect.height / sprite.pixelsPerUnit * MathF.Abs(scale.Y) * _ppu;
        var pos = ToPixels(s.transform.position);
        return new Rectangle(pos.X, pos.Y - h * (1f - sprite.pivot.Y), s.tileWidth * _ppu, h);
    }

    /// <summary>Maps the world as <paramref name="cam"/> sees it onto a target of that size.</summary>
    internal void LookThrough(Camera cam, int targetWidth, int targetHeight)
    {
        _centre = cam.viewPosition;
        _ppu = targetHeight / (2f * cam.orthographicSize);
        _halfW = targetWidth * 0.5f;
        _halfH = targetHeight * 0.5f;
        _targetW = targetWidth;
        _targetH = targetHeight;
    }

    enum Mode { Alpha, Additive, Opaque }
    Mode _mode = Mode.Alpha;

    /// <summary>Blending changes flush raylib's batch: change only when the next sprite needs another mode.</summary>
    void SetMode(Mode m)
    {
        if (m == _mode) return;
        stats.Blend();
        if (_mode == Mode.Opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        if (m == Mode.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else if (m == Mode.Alpha) Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        else { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        _mode = m;
    }

    // GL's blend factors and equation.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Colours blend as raylib's alpha mode does; alpha adds up to 1 over an opaque picture, so the camera's
    /// picture stays opaque and the menu blur made from it can be drawn without blending.</summary>
    void BeginAlpha()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _mode = Mode.Alpha;
    }

    Vector2 ToPixels(Vector3 world) => new(_halfW + (world.X - _centre.X) * _ppu, _halfH - (world.Y - _centre.Y) * _ppu);

    static float ZDegrees(Quaternion q) => EulerMath.ToEuler(q).Z;

    void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.sprite;
        if (sprite == null || s.color.a <= 0f) return;
        // Counted drawn or not: the benchmark's floor draws a quad for every sprite in play.
        stats.sprites++;
        var tex = textures.Get(sprite.texture);
        var t = s.transform;
        var scale = t.lossyScale;
        var rect = sprite.rect;
        float w = rect.width / sprite.pixelsPerUnit * MathF.Abs(scale.X) * _ppu;
        float h = rect.height / sprite.pixelsPerUnit * MathF.Abs(scale.Y) * _ppu;
        bool fx = s.flipX ^ scale.X < 0, fy = s.flipY ^ scale.Y < 0;
        var src = new Rectangle(rect.x, rect.y, fx ? -rect.width : rect.width, fy ? -rect.height : rect.height);
        var pos = ToPixels(t.position);
        if (s.tileWidth > 0f)
        {
            // A strip repeated across tileWidth world units, starting at the object's position (its left edge).
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            float stripPx = s.tileWidth * _ppu;
            float tilePx = w;
            float offsetTex = s.tileOffset / (rect.width / sprite.pixelsPerUnit * MathF.Abs(scale.X)) * rect.width;
            // Repeat wraps both ways: keep half a texel off the top and bottom rows so they don't bleed into each other.
            var tsrc = new Rectangle(rect.x + offsetTex, rect.y + 0.5f, rect.width * (stripPx / tilePx), src.Height - MathF.CopySign(1f, src.Height));
            var dst = StripRect(s);
            var tint = ToRl(s.color);
            var picture = sprite.column is { } column ? new StripPicture(column, fy, tint) : new StripPicture(tex, tsrc, tint);
            DrawStrip(s, picture, dst, ModeOf(s));
        }
        else
        {
            float px = fx ? 1f - sprite.pivot.X : sprite.pivot.X;
            float py = fy ? sprite.pivot.Y : 1f - sprite.pivot.Y;
            if (OffTarget(pos, px * w, py * h, w, h)) return;
            SetMode(ModeOf(s));
            var dst = new Rectangle(pos.X, pos.Y, w, h);
            if (sprite.outline is { } outline && !fx && !fy)
                DrawOutlined(tex, rect, outline, dst, new Vector2(px * w, py * h), -ZDegrees(t.rotation), ToRl(s.color));
            else
            {
                Raylib.DrawTexturePro(tex, src, dst, new Vector2(px * w, py * h), -ZDegrees(t.rotation), ToRl(s.color));
                stats.Draw(tex.Id, w, h);
            }
        }
    }

    static Mode ModeOf(SpriteRenderer s) => s.additive ? Mode.Additive : s.opaque && s.color.a >= 1f ? Mode.Opaque : Mode.Alpha;

    /// <summary>Whether a sprite's quad, turned any way about its pivot at <paramref name="pivotAt"/>, lies wholly outside the
    /// target. Drawn, it would colour nothing yet cost its vertices and, on another texture than the sprites around it, a
    /// break in the batch (the floor's rocks and weed alternate atlas pages, and most of them are off screen).</summary>
    internal bool OffTarget(Vector2 pivotAt, float pivotX, float pivotY, float w, float h)
    {
        // No corner is farther from the pivot than this, whatever the turn; a pixel more keeps rounding out of it.
        float rx = MathF.Max(MathF.Abs(pivotX), MathF.Abs(w - pivotX)), ry = MathF.Max(MathF.Abs(pivotY), MathF.Abs(h - pivotY));
        float reach = MathF.Sqrt(rx * rx + ry * ry) + 1f;
        return pivotAt.X + reach < 0f || pivotAt.X - reach > _targetW || pivotAt.Y + reach < 0f || pivotAt.Y - reach > _targetH;
    }

    /// <summary>A strip on the rows where it shows and nothing drawn later hides it; its opaque rows without blending.</summary>
    void DrawStrip(SpriteRenderer s, in StripPicture picture, Rectangle dst, Mode mode)
    {
        int k = _stripNext < _stripCount && ReferenceEquals(_strips[_stripNext], s) ? _stripNext++ : -1;
        if (k < 0)
        {
            SetMode(mode);
            DrawStripRows(picture, dst, dst.Y, dst.Y + dst.Height);
            return;
        }
        Span<(float top, float bottom)> pieces = stackalloc (float, float)[MaxStrips + 1];
        int n = StripCover.Visible(_shown[k].top, _shown[k].bottom, _solid.AsSpan(k + 1, _stripCount - k - 1), pieces);
        if (n == 0) return;
        var (solidTop, solidBottom) = _solid[k];
        // Opaque rows first, then the rest: one change of blending in and one out (none when they all lie off the target).
        if (solidBottom > solidTop && solidBottom > 0f && solidTop < _targetH)
        {
            SetMode(Mode.Opaque);
            for (int i = 0; i < n; i++)
            {
                float a = MathF.Max(pieces[i].top, solidTop), b = MathF.Min(pieces[i].bottom, solidBottom);
                if (b > a) DrawStripRows(picture, dst, a, b);
            }
        }
        SetMode(mode);
        for (int i = 0; i < n; i++)
        {
            var (a, b) = pieces[i];
            if (solidBottom <= solidTop || b <= solidTop || a >= solidBottom) { DrawStripRows(picture, dst, a, b); continue; }
            if (solidTop > a) DrawStripRows(picture, dst, a, solidTop);
            if (b > solidBottom) DrawStripRows(picture, dst, solidBottom, b);
        }
    }

    /// <summary>The pixel rows of a strip whose centres lie in [<paramref name="top"/>, <paramref name="bottom"/>): the whole
    /// strip's quad cut by a scissor, so each pixel samples the texture exactly where the whole strip samples it.</summary>
    void DrawStripRows(in StripPicture picture, Rectangle dst, float top, float bottom)
    {
        bool whole = top <= dst.Y && bottom >= dst.Y + dst.Height;
        int rowTop = (int)MathF.Ceiling(top - 0.5f), rowBottom = (int)MathF.Ceiling(bottom - 0.5f);
        // None of them a row of the target (a piece between hiders below it): no scissor, no batch.
        if (Math.Min(rowBottom, _targetH) <= Math.Max(rowTop, 0)) return;
        if (!whole)
        {
            Raylib.BeginScissorMode(_originX, _originY + rowTop, _targetW, rowBottom - rowTop);
        }
        uint id = picture.column is { } column ? DrawShaded(column, picture.flipped, dst, picture.tint) : DrawTextured(picture, dst);
        if (whole) stats.Draw(id, dst.X, dst.Y, dst.Width, dst.Height);
        else
        {
            stats.Draw(id, dst.X, rowTop, dst.Width, rowBottom - rowTop);
            Raylib.EndScissorMode();
        }
    }

    static uint DrawTextured(in StripPicture p, Rectangle dst)
    {
        Raylib.DrawTexturePro(p.texture, p.source, dst, Vector2.Zero, 0f, p.tint);
        return p.texture.Id;
    }

    /// <summary>A gradient strip as bands between its knots, each shaded from one knot's colour to the next: what filtering
    /// the texture across <paramref name="dst"/> gives, row centres at the band edges, without sampling it.</summary>
    uint DrawShaded(SpriteColumn column, bool flipped, Rectangle dst, RlColor tint)
    {
        if (!_shadedLoaded)
        {
            _shaded = Raylib.LoadShaderFromMemory(null, ShadedFragment);
            _shadedLoaded = true;
        }
        // The first row's centre at the strip's top edge, the last row's at its bottom, as the texture is mapped.
        float k = dst.Height / column.RowAt(column.count - 1);
        float Y(int knot) => flipped ? dst.Y + dst.Height - column.RowAt(knot) * k : dst.Y + column.RowAt(knot) * k;
        // Kept near the target: long edges far outside it would cost the interpolation its precision.
        float left = MathF.Max(dst.X, -1f), right = MathF.Min(dst.X + dst.Width, _targetW + 1f);
        Raylib.BeginShaderMode(_shaded);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < column.count; i++)
        {
            float y0 = Y(i), y1 = Y(i + 1);
            var c0 = Tinted(column.ColourAt(i), tint);
            var c1 = Tinted(column.ColourAt(i + 1), tint);
            if (y1 < y0) { (y0, y1) = (y1, y0); (c0, c1) = (c1, c0); }
            // Counter-clockwise as raylib's own quads, or they are culled.
            Vertex(new Vector2(left, y0), c0);
            Vertex(new Vector2(left, y1), c1);
            Vertex(new Vector2(right, y1), c1);
            Vertex(new Vector2(right, y0), c0);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        return 0;
    }

    static RlColor Tinted(DeepDive.Platform.Color32 c, RlColor tint) => new(
        (byte)((c.r * tint.R + 127) / 255), (byte)((c.g * tint.G + 127) / 255), (byte)((c.b * tint.B + 127) / 255), (byte)((c.a * tint.A + 127) / 255));

    /// <summary>What a strip is drawn from: its texture and the part of it the strip spans, or its rows' colours.</summary>
    readonly struct StripPicture
    {
        public StripPicture(Raylib_cs.Texture2D texture, Rectangle source, RlColor tint) { this.texture = texture; this.source = source; this.tint = tint; column = null; flipped = false; }
        public StripPicture(SpriteColumn column, bool flipped, RlColor tint) { this.column = column; this.flipped = flipped; this.tint = tint; texture = default; source = default; }
        public readonly Raylib_cs.Texture2D texture;
        public readonly Rectangle source;
        public readonly SpriteColumn? column;
        public readonly bool flipped;
        public readonly RlColor tint;
    }

    public void Dispose()
    {
        if (_shadedLoaded) Raylib.UnloadShader(_shaded);
        _shadedLoaded = false;
    }

    /// <summary>Only the outlined part of a sprite: the quad raylib would draw, cut to the outline along the same texture
    /// mapping, so what shows samples the same texels and the clear texels beside it cost nothing.</summary>
    void DrawOutlined(Raylib_cs.Texture2D tex, DeepDive.Platform.Rendering.RectInt rect, SpriteOutline o, Rectangle dst, Vector2 origin, float degrees, RlColor tint)
    {
        // Corners as raylib places a rotated quad.
        float sin = MathF.Sin(degrees * (MathF.PI / 180f)), cos = MathF.Cos(degrees * (MathF.PI / 180f));
        float dx = -origin.X, dy = -origin.Y;
        var topLeft = new Vector2(dst.X + dx * cos - dy * sin, dst.Y + dx * sin + dy * cos);
        var across = new Vector2(dst.Width * cos, dst.Width * sin);
        var down = new Vector2(-dst.Height * sin, dst.Height * cos);
        float texW = tex.Width, texH = tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Counter-clockwise as raylib's own quads, or they are culled.
        Corner(o.leftTop, o.top);
        Corner(o.leftBottom, o.bottom);
        Corner(o.rightBottom, o.bottom);
        Corner(o.rightTop, o.top);
        Rlgl.End();
        Rlgl.SetTexture(0);
        stats.Draw(tex.Id, (o.rightTop - o.leftTop + o.rightBottom - o.leftBottom) * 0.5f / rect.width * dst.Width, (o.bottom - o.top) / rect.height * dst.Height);

        void Corner(float x, float y)
        {
            float u = x / rect.width, v = y / rect.height;
            Rlgl.TexCoord2f((rect.x + x) / texW, (rect.y + y) / texH);
            var p = topLeft + across * u + down * v;
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    const int MaxStripPoints = 256;

    void DrawLine(LineRenderer l)
    {
        int n = Math.Min(l.positionCount, MaxStripPoints);
        if (n < 2) return;
        Span<Vector2> strip = stackalloc Vector2[n * 2];
        Span<RlColor> colours = stackalloc RlColor[n * 2];
        BuildStrip(l, strip, colours);
        // raylib's own strip takes one colour: this one colours each vertex, root to tip.
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 2; i < n * 2; i++)
        {
            // Same winding as raylib's strip: it culls clockwise triangles.
            int a = i, b = (i & 1) == 0 ? i - 2 : i - 1, c = (i & 1) == 0 ? i - 1 : i - 2;
            Vertex(strip[a], colours[a]);
            Vertex(strip[b], colours[b]);
            Vertex(strip[c], colours[c]);
        }
        Rlgl.End();
        float length = 0f;
        for (int i = 2; i < n * 2; i += 2) length += Vector2.Distance(strip[i], strip[i - 2]);
        stats.Draw(0, length, (l.startWidth + l.endWidth) * 0.5f * _ppu);
    }

    static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The line as a strip in target pixels, two vertices per point, coloured from the start colour to the end colour.</summary>
    internal void BuildStrip(LineRenderer l, Span<Vector2> strip, Span<RlColor> colours)
    {
        int n = strip.Length / 2;
        // Offset each point along the bisector of its neighbours.
        var prev = ToPixels(l.GetWorldPosition(0));
        var cur = prev;
        for (int i = 0; i < n; i++)
        {
            var next = i + 1 < n ? ToPixels(l.GetWorldPosition(i + 1)) : cur;
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(1, 0);
            dir = Vector2.Normalize(dir);
            var normal = new Vector2(-dir.Y, dir.X);
            float k = (float)i / (n - 1);
            float half = (l.startWidth + (l.endWidth - l.startWidth) * k) * _ppu * 0.5f;
            // Order matters: raylib culls clockwise triangles.
            strip[i * 2] = cur - normal * half;
            strip[i * 2 + 1] = cur + normal * half;
            var c = EngineColor.Lerp(l.startColor, l.endColor, k);
            colours[i * 2] = colours[i * 2 + 1] = ToRl(c with { a = c.a * l.color.a });
            prev = cur;
            cur = next;
        }
    }

    void DrawParticles(ParticleEffect p)
    {
        var ps = p.particles;
        Raylib_cs.Texture2D tex = default;
        bool hasTex = p.sprite != null;
        if (hasTex) tex = textures.Get(p.sprite!.texture);
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var q = ref ps[i];
            var c = ToRl(p.ColorAt(q));
            var pos = ToPixels(q.position);
            float size = q.size * _ppu;
            if (hasTex)
            {
                var r = p.sprite!.rect;
                Raylib.DrawTexturePro(tex, new Rectangle(r.x, r.y, r.width, r.height),
                    new Rectangle(pos.X, pos.Y, size, size), new Vector2(size * 0.5f, size * 0.5f), 0f, c);
                stats.sprites++;
                stats.Draw(tex.Id, size, size);
            }
            else
            {
                Raylib.DrawCircleV(pos, size * 0.5f, c);
                stats.Draw(0, size * size * MathF.PI / 4f, 1f);
            }
        }
    }

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}

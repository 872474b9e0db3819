using System.Numerics;
using Raylib_cs;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using EngineColor = DeepDive.Platform.Color;
using EngineImage = DeepDive.Platform.UI.Image;
using RlColor = Raylib_cs.Color;

namespace DeepDive.Desktop;

/// <summary>Draws the interface widgets over the game view at the window's own resolution.</summary>
public sealed unsafe class UiRenderer(TextureCache textures, FontSet fonts, FrameStats stats, PhaseClock phases) : IDisposable
{
    const string BlurTexProperty = DeepDive.Settings.BlurManager.BlurTexProperty;
    readonly UIDrawList _list = new();
    readonly BlurPass _blur = new();
    readonly PanelFolding _fold = new();
    readonly LayeredPicture _layered = new();
    bool[] _folded = new bool[64];
    // Drawing the covering picture this frame's folded panels go into.
    bool _atCover;
    // Drawing the covering game view this frame's world goes straight into.
    bool _atStraight;
    readonly Dictionary<Text, TextLayout> _layouts = new();
    float _kx, _ky;
    Rectangle _view;

    int _first;

    /// <summary>The camera picture the fully shown blur is made from, when that blur is what covers the game view this frame.</summary>
    public DeepDive.Platform.Rendering.RenderTexture? coveringBlurSource { get; private set; }

    /// <summary>Where the world is drawn at blur size when the blur covers it (see <see cref="coveringBlurSource"/>).</summary>
    public RenderTexture2D SmallBlurSource(int sourceW, int sourceH) =>
        _blur.SmallSource(sourceW, sourceH, DeepDive.Platform.Core.Time.frameCount);

    /// <summary>The camera picture the game view shows is drawn straight into the window this frame, where the game view
    /// is (see <see cref="Prepare"/>): <see cref="drawWorld"/> draws it there, and no target is filled or copied.</summary>
    public bool worldStraight { get; private set; }

    /// <summary>Nothing drawn this frame shows the camera's picture (see <see cref="GameViewPlan.HidesWorld"/>).</summary>
    public bool worldHidden { get; private set; }

    /// <summary>Draws the camera's picture straight into the window over the given rectangle (the host's world renderer).</summary>
    public Action<Rectangle>? drawWorld { get; set; }

    /// <summary>Lays out this frame's interface; true when an opaque picture covers the whole game view (nothing under it shows).</summary>
    /// <param name="cameraTarget">The target the main camera draws into, if any.</param>
    /// <param name="oneToOne">The render size is the view's own, on whole pixels: the camera's picture, were it drawn into its
    /// target, would be copied pixel for pixel.</param>
    public bool Prepare(Rectangle view, int renderW, int renderH,
        DeepDive.Platform.Rendering.RenderTexture? cameraTarget = null, bool oneToOne = false)
    {
        worldStraight = false;
        worldHidden = false;
        _view = view;
        _kx = view.Width / renderW;
        _ky = view.Height / renderH;
        _list.Build();
        _fold.Begin(default);
        if (_folded.Length < _list.count) _folded = new bool[_list.count * 2];
        Array.Clear(_folded);
        // Whatever lies under the topmost opaque cover is never seen: drawing starts there.
        _first = 0;
        coveringBlurSource = null;
        var items = _list.items;
        int i = GameViewPlan.Cover(items, _view, _kx, _ky);
        if (i < 0) return false;
        _first = i;
        worldHidden = GameViewPlan.HidesWorld(items, i, cameraTarget);
        if (items[i].graphic is EngineImage { material: { shader: "Blur" } mat })
            coveringBlurSource = mat.GetTexture(BlurTexProperty) as DeepDive.Platform.Rendering.RenderTexture;
        if (items[i].graphic is not EngineImage { material: null }) PlanFolding(items, i);
        worldStraight = oneToOne && cameraTarget != null && drawWorld != null
            && GameViewPlan.ShowsStraight(items, i, _view, _kx, _ky, cameraTarget);
        return true;
    }

    /// <summary>Decides which plain panels over the covering picture are folded into its draw (see <see cref="PanelFolding"/>);
    /// everything else drawn after the picture is marked as drawn, so no later panel folds under it.</summary>
    void PlanFolding(ReadOnlySpan<UIDrawItem> items, int cover)
    {
        _fold.Begin(ToWindow(items[cover].rect));
        for (int i = cover + 1; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var r = ToWindow(it.rect);
            float px = it.scale.X * _kx;
            switch (it.graphic)
            {
                case EngineImage { sprite: null, material: null } img when !(img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360):
                {
                    var panel = Panel(img, r, px, out _, out float radius);
                    var c = WorldRenderer.ToRl(it.color);
                    // A clear fill leaves the pixels as they are: nothing to fold, nothing drawn.
                    if (c.A == 0 || _fold.TryFold(panel, radius, c)) _folded[i] = true;
                    else _fold.Drawn(panel);
                    if (img.borderWidth > 0) _fold.Drawn(Grow(panel, img.borderWidth * px + 1f));
                    if (img.focused && it.alpha > 0.5f) _fold.Drawn(Grow(r, FocusRing.Reach(px) + 1f));
                    break;
                }
                case EngineImage img:
                    _fold.Drawn(Grow(r, 1f));
                    if (img.focused && it.alpha > 0.5f) _fold.Drawn(Grow(r, FocusRing.Reach(px) + 1f));
                    break;
                case RawImage: _fold.Drawn(Grow(r, 1f)); break;
                case Text text: _fold.Drawn(TextBounds(text, r, it)); break;
            }
        }
        _fold.Finish();
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>Where a label's letters can reach: its lines as laid out, with room for glyph padding, accents and the shadow.</summary>
    Rectangle TextBounds(Text text, Rectangle r, in UIDrawItem it)
    {
        float px = it.scale.X * _kx;
        float size = text.fontSize * px, largest = size;
        string shown = text.shownText;
        if (text.richText)
            foreach (var run in text.runs) largest = MathF.Max(largest, run.fontSize * px);
        float margin = 0.3f * largest + 3f;
        if (shown.Length == 0)
        {
            if (text.caretIndex < 0) return default;
            return Grow(new Rectangle(r.X, AlignY(text.alignment, r, size * 1.18f), r.Width, size * 1.18f), margin);
        }
        var layout = Layout(text, shown, size, r);
        float total = layout.lines.Count * size * 1.18f;
        float x0 = r.X, x1 = r.X;
        for (int li = 0; li < layout.lines.Count; li++)
        {
            float w = layout.lines[li].width, x = AlignX(text.alignment, r, w);
            if (li == 0 || x < x0) x0 = x;
            if (li == 0 || x + w > x1) x1 = x + w;
        }
        return Grow(new Rectangle(x0, AlignY(text.alignment, r, total), x1 - x0, total), margin);
    }

    TextLayout Layout(Text text, string shown, float size, Rectangle r)
    {
        var font = fonts.For(size, text.bold);
        if (!_layouts.TryGetValue(text, out var layout)) _layouts[text] = layout = new TextLayout();
        if (!layout.Matches(shown, size, r.Width, text.wrap, font)) layout.Build(shown, size, r.Width, text.wrap, font);
        return layout;
    }

    /// <summary>A plain panel as drawn: cut by its fill, with raylib's roundness and the corner radius raylib makes of it (0: square).</summary>
    static Rectangle Panel(EngineImage img, Rectangle r, float px, out float roundness, out float radius)
    {
        r = Fill(img, r, out _, default);
        float wanted = img.cornerRadius * px;
        roundness = wanted <= 0 ? 0f : Math.Clamp(2f * wanted / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
        // As DrawRectangleRounded works it out (a rectangle under a pixel wide is drawn square).
        radius = roundness <= 0f || r.Width < 1f || r.Height < 1f ? 0f
            : r.Width > r.Height ? (r.Height * roundness) / 2 : (r.Width * roundness) / 2;
        return r;
    }

    /// <summary>Draws what <see cref="Prepare"/> laid out.</summary>
    public void Draw()
    {
        var items = _list.items;
        for (int i = _first; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var r = ToWindow(it.rect);
            _atCover = i == _first && _fold.layerCount > 0;
            _atStraight = i == _first && worldStraight;
            switch (it.graphic)
            {
                case EngineImage img:
                    if (_folded[i]) DrawFoldedPanel(img, r, it);
                    else DrawImage(img, r, it);
                    if (img.focused && it.alpha > 0.5f) FocusRing.Draw(r, img.cornerRadius * it.scale.X * _kx, it.scale.X * _kx, stats);
                    break;
                case RawImage raw: DrawRaw(raw, r, it); break;
                case Text text: DrawText(text, r, it); break;
            }
        }
        PruneLayouts();
    }

    Rectangle ToWindow(UIRect r) => GameViewPlan.ToWindow(r, _view, _kx, _ky);

    void DrawImage(EngineImage img, Rectangle r, in UIDrawItem it)
    {
        var c = WorldRenderer.ToRl(it.color);
        float px = it.scale.X * _kx; // window pixels per reference pixel
        if (img.material is { shader: "Blur" } mat)
        {
            DrawBlur(mat, r, it);
            return;
        }
        var sprite = img.sprite;
        if (sprite == null)
        {
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
            {
                DrawRadial(r, img, c);
                return;
            }
            r = Panel(img, r, px, out float roundness, out _);
            if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, RoundSegments, c);
            else Raylib.DrawRectangleRec(r, c);
            stats.Draw(0, r.X, r.Y, r.Width, r.Height);
            DrawBorder(img, r, roundness, px, it);
            return;
        }
        var tex = textures.Get(sprite.texture);
        var sr = sprite.rect;
        var src = new Rectangle(sr.x, sr.y, sr.width, sr.height);
        if (img.preserveAspect)
        {
            float aspect = (float)sr.width / sr.height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && img.fillAmount < 1f)
        {
            DrawRadial(r, img, c);
            return;
        }
        r = Fill(img, r, out var srcCut, src);
        Raylib.DrawTexturePro(tex, srcCut, r, Vector2.Zero, 0f, c);
        stats.sprites++;
        stats.Draw(tex.Id, r.X, r.Y, r.Width, r.Height);
    }

    const int RoundSegments = 8;

    void DrawBorder(EngineImage img, Rectangle r, float roundness, float px, in UIDrawItem it)
    {
        if (img.borderWidth <= 0) return;
        var bc = WorldRenderer.ToRl(img.borderColor.WithAlpha(img.borderColor.a * it.alpha));
        if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, RoundSegments, img.borderWidth * px, bc);
        else Raylib.DrawRectangleLinesEx(r, img.borderWidth * px, bc);
        stats.Draw(0, 2f * (r.Width + r.Height), img.borderWidth * px);
    }

    /// <summary>A panel whose fill went into the picture under it: what is left of it is its corners' quarter discs and its outline.</summary>
    void DrawFoldedPanel(EngineImage img, Rectangle r, in UIDrawItem it)
    {
        float px = it.scale.X * _kx;
        r = Panel(img, r, px, out float roundness, out float radius);
        var c = WorldRenderer.ToRl(it.color);
        if (radius > 0f && c.A > 0)
        {
            LayeredPicture.Corners(r, radius, RoundSegments, c);
            stats.Draw(0, MathF.PI * radius * radius, 1f);
        }
        DrawBorder(img, r, roundness, px, it);
    }

    void DrawBlur(DeepDive.Platform.Rendering.Material mat, Rectangle r, in UIDrawItem it)
    {
        if (it.color.a <= GameViewPlan.BlurShownAbove) return;
        if (mat.GetTexture(BlurTexProperty) is not DeepDive.Platform.Rendering.RenderTexture { released: false } rt) return;
        var target = textures.GetTarget(rt);
        phases.Mark(FramePhase.Interface);
        // The interface is clipped to the game view; the blur's own small targets must not be: in a letterboxed
        // window the clip cut off the lower part of the blurred picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var tex = _blur.Blur(target, rt.width, rt.height, DeepDive.Platform.Core.Time.frameCount, stats);
        Rlgl.EnableScissorTest();
        stats.Target(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Fully shown, the blur hides everything under it (see Prepare): no blending needed.
        bool opaque = it.color.a >= 1f;
        if (opaque && _atCover) _layered.Draw(tex, r, _fold, stats);
        else
        {
            if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); stats.Blend(); }
            Raylib.DrawTexturePro(tex, _blur.SourceRect, r, Vector2.Zero, 0f, new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * Math.Clamp(it.color.a, 0f, 1f))));
            if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); stats.Blend(); }
            stats.Copy(tex.Id, r.X, r.Y, r.Width, r.Height);
        }
        stats.sprites++;
        phases.Mark(FramePhase.Blur);
    }

    /// <summary>Horizontal and vertical fills cut the box (and the picture with it).</summary>
    static Rectangle Fill(EngineImage img, Rectangle r, out Rectangle src, Rectangle fullSrc)
    {
        src = fullSrc;
        if (img.type != ImageType.Filled || img.fillAmount >= 1f) return r;
        float f = img.fillAmount;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            float sw = fullSrc.Width * f;
            if (img.fillOrigin == 1) { src = fullSrc with { X = fullSrc.X + fullSrc.Width - sw, Width = sw }; return r with { X = r.X + r.Width - w, Width = w }; }
            src = fullSrc with { Width = sw };
            return r with { Width = w };
        }
        if (img.fillMethod == FillMethod.Vertical)
        {
            float h = r.Height * f;
            float sh = fullSrc.Height * f;
            if (img.fillOrigin == 1) { src = fullSrc with { Height = sh }; return r with { Height = h }; }
            src = fullSrc with { Y = fullSrc.Y + fullSrc.Height - sh, Height = sh };
            return r with { Y = r.Y + r.Height - h, Height = h };
        }
        return r;
    }

    void DrawRadial(Rectangle r, EngineImage img, RlColor c)
    {
        // A pie from the top, the way a countdown ring empties.
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float sweep = 360f * img.fillAmount;
        float start = -90f, end = -90f + (img.fillClockwise ? sweep : -sweep);
        Raylib.DrawRing(centre, radius * 0.78f, radius, MathF.Min(start, end), MathF.Max(start, end), 48, c);
        stats.Draw(0, MathF.PI * radius * radius * (1f - 0.78f * 0.78f) * img.fillAmount, 1f);
    }

    void DrawRaw(RawImage raw, Rectangle r, in UIDrawItem it)
    {
        var t = raw.texture;
        if (t == null) return;
        if (t is DeepDive.Platform.Rendering.RenderTexture { released: true }) return;
        var tex = textures.Get(t);
        var uv = raw.uvRect;
        float w = t.width, h = t.height;
        // Render targets are stored bottom-up.
        var src = t is DeepDive.Platform.Rendering.RenderTexture
            ? new Rectangle(uv.x * w, (1f - uv.y - uv.height) * h, uv.width * w, -uv.height * h)
            : new Rectangle(uv.x * w, (1f - uv.y - uv.height) * h, uv.width * w, uv.height * h);
        // The game view is a camera's picture, opaque where it is fully shown: draw it without blending,
        // which a software renderer pays for on every pixel of the window.
        bool view = t is DeepDive.Platform.Rendering.RenderTexture;
        bool opaque = it.color.a >= 1f && view;
        if (view) phases.Mark(FramePhase.Interface);
        stats.sprites++;
        if (_atStraight)
        {
            // No copy: the world is drawn here, then what the folded panels add over it.
            drawWorld!(r);
            phases.Mark(FramePhase.World);
            _layered.Over(_fold, stats);
            phases.Mark(FramePhase.View);
            return;
        }
        // Covering the view, it takes the panels folded over it (a full cover always shows the whole picture).
        if (opaque && _atCover) _layered.Draw(tex, r, _fold, stats);
        else
        {
            if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); stats.Blend(); }
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0f, WorldRenderer.ToRl(it.color));
            if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); stats.Blend(); }
            if (view) stats.Copy(tex.Id, r.X, r.Y, r.Width, r.Height);
            else stats.Draw(tex.Id, r.X, r.Y, r.Width, r.Height);
        }
        if (view) phases.Mark(FramePhase.View);
    }

    void DrawText(Text text, Rectangle r, in UIDrawItem it)
    {
        string shown = text.shownText;
        float px = it.scale.X * _kx;
        float size = text.fontSize * px;
        if (shown.Length == 0)
        {
            if (text.caretIndex >= 0) DrawCaret(AlignX(text.alignment, r, 0f), AlignY(text.alignment, r, size * 1.18f), size, it.color);
            return;
        }
        var layout = Layout(text, shown, size, r);
        var font = layout.font;
        float lineH = size * 1.18f;
        float total = layout.lines.Count * lineH;
        float y = AlignY(text.alignment, r, total);
        int caret = text.caretIndex < 0 ? -1 : CodepointIndex(shown, text.caretIndex);
        var baseColor = it.color;
        var runs = text.richText ? text.runs : default;
        fixed (int* cps = layout.codepoints)
        {
            for (int li = 0; li < layout.lines.Count; li++, y += lineH)
            {
                var (start, len, width) = layout.lines[li];
                float x = AlignX(text.alignment, r, width);
                if (caret >= start && (caret < start + len || (caret == start + len && li == layout.lines.Count - 1)))
                {
                    float cx = x;
                    for (int k = start; k < caret; k++) cx += layout.advances[k];
                    DrawCaret(cx, y, size, baseColor);
                }
                if (len <= 0) continue;
                if (runs.Length <= 1)
                {
                    var col = runs.Length == 1 && runs[0].hasColor ? runs[0].color.WithAlpha(runs[0].color.a * it.alpha) : baseColor;
                    Segment(cps + start, len, x, y, size, font, col, text.shadow, it.alpha);
                    continue;
                }
                // Rich text: walk the runs that overlap this line, each in its own style.
                int end = start + len;
                for (int ri = 0; ri < runs.Length; ri++)
                {
                    var run = runs[ri];
                    int a = Math.Max(start, run.start), b = Math.Min(end, run.start + run.length);
                    if (b <= a) continue;
                    float runSize = run.fontSize > 0 ? run.fontSize * px : size;
                    var runFont = fonts.For(runSize, run.bold || text.bold);
                    var col = run.hasColor ? run.color.WithAlpha(run.color.a * it.alpha) : baseColor;
                    float rx = x;
                    for (int k = start; k < a; k++) rx += layout.advances[k];
                    Segment(cps + a, b - a, rx, y, runSize, runFont, col, text.shadow, it.alpha);
                }
            }
        }
    }

    static float AlignX(TextAlignment a, Rectangle r, float width) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => r.X,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.X + r.Width - width,
        _ => r.X + (r.Width - width) * 0.5f,
    };

    static float AlignY(TextAlignment a, Rectangle r, float total) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => r.Y,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.Y + r.Height - total,
        _ => r.Y + (r.Height - total) * 0.5f,
    };

    /// <summary>The layout counts characters outside the first plane once; the caret counts their two halves.</summary>
    static int CodepointIndex(string s, int charIndex)
    {
        int n = 0;
        for (int i = 0; i < charIndex && i < s.Length; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    void DrawCaret(float x, float y, float size, EngineColor col)
    {
        float w = MathF.Max(2f, size * 0.07f);
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), MathF.Round(y + size * 0.05f), w, size * 1.08f), WorldRenderer.ToRl(col));
        stats.drawCalls++;
    }

    void Segment(int* cps, int count, float x, float y, float size, Font font, EngineColor col, bool shadow, float alpha)
    {
        if (shadow)
        {
            float o = MathF.Max(1f, size * 0.06f);
            Raylib.DrawTextCodepoints(font, cps, count, new Vector2(MathF.Round(x + o), MathF.Round(y + o)), size, 0f,
                new RlColor((byte)0, (byte)10, (byte)30, (byte)(180 * alpha)));
            stats.Draw(font.Texture.Id, count * size * 0.55f, size);
        }
        Raylib.DrawTextCodepoints(font, cps, count, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, WorldRenderer.ToRl(col));
        stats.texts++;
        // Glyph quads: about half an em wide each.
        stats.Draw(font.Texture.Id, count * size * 0.55f, size);
    }

    int _pruneTick;
    readonly List<Text> _dead = new();

    void PruneLayouts()
    {
        if (++_pruneTick % 600 != 0) return;
        // The dictionary itself, not its Keys: that view is made, allocating, the first time it is asked for.
        foreach (var (t, _) in _layouts) if (t.destroyed) _dead.Add(t);
        foreach (var t in _dead) _layouts.Remove(t);
        _dead.Clear();
    }

    public void Dispose()
    {
        _layouts.Clear();
        _blur.Dispose();
        _layered.Dispose();
    }
}

using System.Numerics;
using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>Draws a covering picture with the panels folded over it (see <see cref="PanelFolding"/>), opaque, one strip group at a time.</summary>
public sealed class LayeredPicture : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor; out vec4 finalColor;
        uniform sampler2D texture0; uniform vec4 layers;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * layers.a + layers.rgb, 1.0); }
        """;

    // One texel instead of four, for strips where a panel hides nearly all of the picture (see NearestBelow).
    const string NearestFragment = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor; out vec4 finalColor;
        uniform sampler2D texture0; uniform vec4 layers;
        void main() {
          ivec2 size = textureSize(texture0, 0);
          ivec2 at = min(ivec2(fragTexCoord * vec2(size)), size - 1);
          finalColor = vec4(texelFetch(texture0, at, 0).rgb * layers.a + layers.rgb, 1.0);
        }
        """;

    /// <summary>Showing at under this share, the picture's step from one texel to the next moves the result by under a level
    /// where it is blurred; on a hard edge of the game view by 255/32 at most (2 seen under the shop's panel).</summary>
    const float NearestBelow = 1f / 32f;

    Shader _shader, _nearest;
    int _layersLoc, _nearestLayersLoc;
    bool _loaded;

    /// <summary>Draws <paramref name="tex"/> (a render target, stored bottom-up) over <paramref name="r"/> as the folding's strips.</summary>
    public void Draw(Texture2D tex, Rectangle r, PanelFolding fold, FrameStats stats)
    {
        if (!_loaded)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _layersLoc = Raylib.GetShaderLocation(_shader, "layers");
            _nearest = Raylib.LoadShaderFromMemory(null, NearestFragment);
            _nearestLayersLoc = Raylib.GetShaderLocation(_nearest, "layers");
            _loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        stats.Blend();
        var strips = fold.strips;
        foreach (var g in fold.groups)
        {
            var mine = strips.Slice(g.firstStrip, g.stripCount);
            float area = 0f;
            foreach (var s in mine) area += s.Width * s.Height;
            if (g.pictureShare <= 0f)
            {
                // An opaque panel on top: the picture does not show, a flat fill does.
                var c = new Color(Byte(g.addR), Byte(g.addG), Byte(g.addB), (byte)255);
                foreach (var s in mine) Raylib.DrawRectangleRec(s, c);
                stats.Draw(0, area, 1f);
                continue;
            }
            bool near = g.pictureShare < NearestBelow;
            var shader = near ? _nearest : _shader;
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValue(shader, near ? _nearestLayersLoc : _layersLoc, new Vector4(g.addR, g.addG, g.addB, g.pictureShare), ShaderUniformDataType.Vec4);
            foreach (var s in mine) Quad(tex, r, s);
            Raylib.EndShaderMode();
            stats.Copy(tex.Id, area);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        stats.Blend();
    }

    /// <summary>The folded panels over a picture already drawn in the window (the world drawn straight there): each strip
    /// group once, as the picture × its share plus what its panels add, premultiplied; strips no panel is over are not
    /// touched. Each window pixel under panels is blended once however many panels lie over it.</summary>
    public void Over(PanelFolding fold, FrameStats stats)
    {
        if (fold.layerCount == 0) return;
        var strips = fold.strips;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        stats.Blend();
        foreach (var g in fold.groups)
        {
            if (g.pictureShare >= 1f) continue;
            var c = new Color(Byte(g.addR), Byte(g.addG), Byte(g.addB), Byte(1f - g.pictureShare));
            foreach (var s in strips.Slice(g.firstStrip, g.stripCount))
            {
                Raylib.DrawRectangleRec(s, c);
                stats.Draw(0, s.X, s.Y, s.Width, s.Height);
            }
        }
        Raylib.EndBlendMode();
        stats.Blend();
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // The part of the whole picture's quad that falls on s: the same texture coordinates the whole quad gives there.
    static void Quad(Texture2D tex, Rectangle r, Rectangle s)
    {
        float x0 = s.X, x1 = s.X + s.Width, y0 = s.Y, y1 = s.Y + s.Height;
        float u0 = (x0 - r.X) / r.Width, u1 = (x1 - r.X) / r.Width;
        float v0 = 1f - (y0 - r.Y) / r.Height, v1 = 1f - (y1 - r.Y) / r.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The four quarter discs of a rounded rectangle, point for point as DrawRectangleRounded makes them.</summary>
    public static void Corners(Rectangle rec, float radius, int segments, Color c)
    {
        float step = 90f / segments;
        var shapes = Raylib.GetShapesTexture();
        var sr = Raylib.GetShapesTextureRectangle();
        float su0 = sr.X / shapes.Width, su1 = (sr.X + sr.Width) / shapes.Width;
        float sv0 = sr.Y / shapes.Height, sv1 = (sr.Y + sr.Height) / shapes.Height;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(rec.X + radius, rec.Y + radius), new((rec.X + rec.Width) - radius, rec.Y + radius),
            new((rec.X + rec.Width) - radius, (rec.Y + rec.Height) - radius), new(rec.X + radius, (rec.Y + rec.Height) - radius),
        };
        Span<float> starts = stackalloc float[4] { 180f, 270f, 0f, 90f };
        for (int k = 0; k < 4; k++)
        {
            float angle = starts[k];
            var o = centres[k];
            Rlgl.CheckRenderBatchLimit(4 * (segments / 2));
            Rlgl.SetTexture(shapes.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < segments / 2; i++)
            {
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(su0, sv0);
                Rlgl.Vertex2f(o.X, o.Y);
                Rlgl.TexCoord2f(su1, sv0);
                Rlgl.Vertex2f(o.X + MathF.Cos(Raylib.DEG2RAD * (angle + step * 2)) * radius, o.Y + MathF.Sin(Raylib.DEG2RAD * (angle + step * 2)) * radius);
                Rlgl.TexCoord2f(su1, sv1);
                Rlgl.Vertex2f(o.X + MathF.Cos(Raylib.DEG2RAD * (angle + step)) * radius, o.Y + MathF.Sin(Raylib.DEG2RAD * (angle + step)) * radius);
                Rlgl.TexCoord2f(su0, sv1);
                Rlgl.Vertex2f(o.X + MathF.Cos(Raylib.DEG2RAD * angle) * radius, o.Y + MathF.Sin(Raylib.DEG2RAD * angle) * radius);
                angle += step * 2;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void Dispose()
    {
        if (_loaded) { Raylib.UnloadShader(_shader); Raylib.UnloadShader(_nearest); }
        _loaded = false;
    }
}

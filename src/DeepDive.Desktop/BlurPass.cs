using System.Numerics;
using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>A soft blur of a render target: downscaled to a quarter, then two separable 9-tap passes (cheap on software GL).</summary>
public sealed class BlurPass : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor; out vec4 finalColor;
        uniform sampler2D texture0; uniform vec2 dir;
        void main() {
          float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
          vec4 c = texture(texture0, fragTexCoord) * w[0];
          for (int i = 1; i < 5; i++) {
            c += texture(texture0, fragTexCoord + dir * float(i)) * w[i];
            c += texture(texture0, fragTexCoord - dir * float(i)) * w[i];
          }
          finalColor = c * fragColor;
        }
        """;

    Shader _shader;
    int _dirLoc;
    RenderTexture2D _a, _b;
    int _w, _h;
    bool _loaded;
    int _frameDone = -1;
    int _smallFrame = -1;

    /// <summary>The target the world may be drawn into at blur size, for a frame where the blur hides the full picture:
    /// the downscale it would get anyway, without filling the full-size picture first.</summary>
    public RenderTexture2D SmallSource(int sourceW, int sourceH, int frame)
    {
        Ensure(sourceW, sourceH);
        _smallFrame = frame;
        return _a;
    }

    void Ensure(int sourceW, int sourceH)
    {
        int w = Math.Max(8, sourceW / 4), h = Math.Max(8, sourceH / 4);
        if (!_loaded)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _dirLoc = Raylib.GetShaderLocation(_shader, "dir");
            _loaded = true;
        }
        if (w != _w || h != _h)
        {
            if (_a.Id != 0) Raylib.UnloadRenderTexture(_a);
            if (_b.Id != 0) Raylib.UnloadRenderTexture(_b);
            _a = Raylib.LoadRenderTexture(w, h);
            _b = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_a.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_b.Texture, TextureFilter.Bilinear);
            _w = w; _h = h;
            _frameDone = -1;
            _filteredSource = 0;
        }
    }

    uint _filteredSource;

    /// <summary>The blurred copy of <paramref name="source"/> for this frame (made once per frame).</summary>
    public Texture2D Blur(RenderTexture2D source, int sourceW, int sourceH, int frame, FrameStats stats)
    {
        Ensure(sourceW, sourceH);
        int w = _w, h = _h;
        if (_frameDone == frame) return _a.Texture;
        _frameDone = frame;
        // The interface pass is in progress: flush it, draw off-screen, and come back.
        Rlgl.DrawRenderBatchActive();
        if (_smallFrame != frame)
        {
            if (_filteredSource != source.Texture.Id)
            {
                Raylib.SetTextureFilter(source.Texture, TextureFilter.Bilinear);
                _filteredSource = source.Texture.Id;
            }
            Raylib.BeginTextureMode(_a);
            stats.Target(w, h);
            Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, sourceW, -sourceH), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
            stats.Draw(source.Texture.Id, w, h);
            Raylib.EndTextureMode();
        }
        Pass(_a, _b, new Vector2(1f / w, 0f), stats);
        Pass(_b, _a, new Vector2(0f, 1f / h), stats);
        return _a.Texture;
    }

    /// <summary>The blurred texture is stored bottom-up, like every render target.</summary>
    public Rectangle SourceRect => new(0, 0, _w, -_h);

    void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 dir, FrameStats stats)
    {
        Raylib.BeginTextureMode(to);
        stats.Target(_w, _h);
        stats.Draw(from.Texture.Id, _w, _h);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _dirLoc, dir, ShaderUniformDataType.Vec2);
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, _w, -_h), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_a.Id != 0) Raylib.UnloadRenderTexture(_a);
        if (_b.Id != 0) Raylib.UnloadRenderTexture(_b);
        if (_loaded) Raylib.UnloadShader(_shader);
        _a = _b = default;
        _loaded = false;
    }
}

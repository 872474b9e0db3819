namespace DeepDive.Desktop;

/// <summary>What one drawn frame issued to raylib: primitives, state changes and the pixels they cover.</summary>
public sealed class FrameStats
{
    public int sprites, texts, drawCalls, textureSwitches, blendChanges, targetSwitches;
    /// <summary>Pixels covered by every primitive and clear, overdraw included (a software renderer pays per pixel).</summary>
    public double pixelsFilled;
    /// <summary>Of those, the pixels a picture drawn in a target fills on its way to the window (the game view's copy, the
    /// blur's): 0 when the world is drawn straight into the window.</summary>
    public double copyPixels;
    public long totalSprites, totalTexts, totalDrawCalls, totalTextureSwitches, totalBlendChanges, totalTargetSwitches;
    public double totalPixelsFilled, totalCopyPixels;
    public int frames;
    uint _texture;
    float _targetW = float.MaxValue, _targetH = float.MaxValue;

    public void BeginFrame()
    {
        sprites = 0; texts = 0; drawCalls = 0; textureSwitches = 0; blendChanges = 0; targetSwitches = 0;
        pixelsFilled = 0;
        copyPixels = 0;
        _texture = 0;
    }

    public void EndFrame()
    {
        totalSprites += sprites; totalTexts += texts; totalDrawCalls += drawCalls;
        totalTextureSwitches += textureSwitches; totalBlendChanges += blendChanges; totalTargetSwitches += targetSwitches;
        totalPixelsFilled += pixelsFilled;
        totalCopyPixels += copyPixels;
        frames++;
    }

    /// <summary>One primitive drawn with <paramref name="texture"/> (0: untextured) covering about w × h pixels.</summary>
    public double Draw(uint texture, float w, float h)
    {
        Bind(texture);
        double area = MathF.Min(MathF.Abs(w * h), _targetW * _targetH);
        pixelsFilled += area;
        return area;
    }

    /// <summary>An upright rectangle, counted as far as it lies inside the target.</summary>
    public double Draw(uint texture, float x, float y, float w, float h)
    {
        Bind(texture);
        float x0 = MathF.Max(0f, MathF.Min(x, x + w)), x1 = MathF.Min(_targetW, MathF.Max(x, x + w));
        float y0 = MathF.Max(0f, MathF.Min(y, y + h)), y1 = MathF.Min(_targetH, MathF.Max(y, y + h));
        if (x1 <= x0 || y1 <= y0) return 0;
        double area = (x1 - x0) * (y1 - y0);
        pixelsFilled += area;
        return area;
    }

    /// <summary>A picture from a target drawn on its way to the window: counted filled, and as copied.</summary>
    public void Copy(uint texture, float x, float y, float w, float h) => copyPixels += Draw(texture, x, y, w, h);

    /// <summary>As <see cref="Copy(uint, float, float, float, float)"/>, for an area already worked out.</summary>
    public void Copy(uint texture, double area) => copyPixels += Draw(texture, (float)area, 1f);

    void Bind(uint texture)
    {
        drawCalls++;
        // raylib's shapes draw with its 1×1 white texture: any textured draw after one is a switch too.
        uint t = texture == 0 ? uint.MaxValue : texture;
        if (t != _texture) { textureSwitches++; _texture = t; }
    }

    public void Blend() => blendChanges++;

    /// <summary>A change of render target: raylib flushes its batch and the next draw binds its texture again.</summary>
    public void Target(int w, int h) { targetSwitches++; _texture = 0; _targetW = w; _targetH = h; }

    public void Clear(int w, int h) => pixelsFilled += (double)w * h;

    public double MeanSprites => Mean(totalSprites);
    public double MeanTexts => Mean(totalTexts);
    public double MeanDrawCalls => Mean(totalDrawCalls);
    public double MeanTextureSwitches => Mean(totalTextureSwitches);
    public double MeanBlendChanges => Mean(totalBlendChanges);
    public double MeanTargetSwitches => Mean(totalTargetSwitches);
    public double MeanPixelsFilled => frames == 0 ? 0 : totalPixelsFilled / frames;
    public double MeanCopyPixels => frames == 0 ? 0 : totalCopyPixels / frames;

    /// <summary>Forgets what was counted so far: the measured frames start here.</summary>
    public void ResetTotals()
    {
        totalSprites = totalTexts = totalDrawCalls = totalTextureSwitches = totalBlendChanges = totalTargetSwitches = 0;
        totalPixelsFilled = totalCopyPixels = 0;
        frames = 0;
    }

    double Mean(long total) => frames == 0 ? 0 : (double)total / frames;
}

namespace DeepDive.Desktop;

/// <summary>What one drawn frame issued to raylib, for the benchmark's comparison with a bare raylib loop.</summary>
public sealed class FrameStats
{
    public int sprites, texts, drawCalls;
    public long totalSprites, totalTexts, totalDrawCalls;
    public int frames;

    public void BeginFrame() { sprites = 0; texts = 0; drawCalls = 0; }

    public void EndFrame()
    {
        totalSprites += sprites; totalTexts += texts; totalDrawCalls += drawCalls; frames++;
    }

    public double MeanSprites => frames == 0 ? 0 : (double)totalSprites / frames;
    public double MeanTexts => frames == 0 ? 0 : (double)totalTexts / frames;
    public double MeanDrawCalls => frames == 0 ? 0 : (double)totalDrawCalls / frames;
}

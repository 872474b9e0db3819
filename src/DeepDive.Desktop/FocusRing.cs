using Raylib_cs;
using DeepDive.Scenes.Screens;

namespace DeepDive.Desktop;

/// <summary>Draws the interface's one focus look around a widget: the widgets of the scene and the pause questions alike.</summary>
public static class FocusRing
{
    static readonly Color Inner = WorldRenderer.ToRl(UiKit.FocusInner);
    static readonly Color Outer = WorldRenderer.ToRl(UiKit.FocusOuter);

    /// <param name="r">The widget as drawn, in window pixels.</param>
    /// <param name="radius">Its corner radius in window pixels.</param>
    /// <param name="px">Window pixels per reference pixel.</param>
    public static void Draw(Rectangle r, float radius, float px, FrameStats? stats = null)
    {
        float line = Line(px), gap = UiKit.FocusGap * px;
        Ring(r, radius, gap, line, Inner);
        Ring(r, radius, gap + line, line, Outer);
        stats?.Draw(0, 4f * (r.Width + r.Height), 2f * line);
    }

    static float Line(float px) => MathF.Max(2f, UiKit.FocusLine * px);

    /// <summary>How far outside the widget the ring reaches, in window pixels.</summary>
    public static float Reach(float px) => UiKit.FocusGap * px + 2f * Line(px);

    // raylib draws a rounded outline outside the rectangle it is given (a square one too).
    static void Ring(Rectangle r, float radius, float grow, float line, Color c)
    {
        var o = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
        float rr = radius <= 0 ? 0f : radius + grow;
        float roundness = Math.Clamp(2f * rr / MathF.Max(1f, MathF.Min(o.Width, o.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(o, roundness, 8, line, c);
    }
}

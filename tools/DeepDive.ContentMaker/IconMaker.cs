/*
 * Paints an icon in layers: gradient, glow and bubbles, then a figure chosen by the game's theme.
 * The layers go onto a full square tile, and a separate mask cuts the corners at the end, so no
 * drawing step has to know the final shape.
 */
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.ContentMaker;

/// <summary>A game's store icon: its colours and its leading character or creature on a rounded tile.</summary>
internal static class IconMaker
{
    public const int Size = 192;

    public static PixelImage Draw(MakerGame game)
    {
        var tile = new PixelImage(Size, Size);
        var top = Color.FromHex(game.IconTop).ToColor32();
        var bottom = Color.FromHex(game.IconBottom).ToColor32();
        Painter.VerticalGradient(tile, [top, bottom]);
        // Light rings behind the figure, then a few bubbles.
        Painter.SoftCircle(tile, Size * 0.5f, Size * 0.45f, Size * 0.42f, new Color32(255, 255, 255, 46), 0.3f);
        foreach (var (x, y, r) in (ReadOnlySpan<(float, float, float)>)[(150f, 40f, 9f), (164f, 66f, 6f), (30f, 150f, 7f)])
            Painter.FillCircle(tile, x, y, r, new Color32(255, 255, 255, 120));

        // Look matters only in the last case; the other two themes draw no swimmer.
        var figure = game.Theme switch
        {
            TrailerTheme.Drift => InteractableArt.MovingObstacle(1, 0),
            TrailerTheme.Patrol => InteractableArt.Shark(true),
            _ => SwimmerArt.Draw(OutfitLooks.Get(game.Look), SwimmerPose.Swim, 1),
        };
        // The longer side becomes 150 of the 192 pixels: a figure of 300 by 200 is scaled by 0.5
        // to 150 by 100.
        float fit = 150f / Math.Max(figure.Width, figure.Height);
        var scaled = Canvas.Scale(figure, fit);
        Canvas.StampCentred(tile, scaled, Size * 0.5f, Size * 0.52f);
        if (game.Theme == TrailerTheme.Race)
            for (int k = 0; k < 4; k++)
                Painter.StrokeLine(tile, new(14, 60 + k * 24), new(52 - k * 6, 60 + k * 24), 5f, new Color32(255, 255, 255, 170));

        // Clip to a rounded square, the shape stores show.
        var mask = new PixelImage(Size, Size);
        Painter.FillRoundedRect(mask, 4, 4, Size - 8, Size - 8, 38, new Color32(255, 255, 255, 255));
        var icon = new PixelImage(Size, Size);
        for (int i = 0; i < icon.Pixels.Length; i++)
        {
            var c = tile.Pixels[i];
            // Scales the tile's alpha by the mask's: 0 outside, unchanged inside, and 255 with a
            // mask of 128 gives 128.
            c.a = (byte)(c.a * mask.Pixels[i].a / 255);
            icon.Pixels[i] = c;
        }
        return icon;
    }
}

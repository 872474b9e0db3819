/*
 * Checks properties of the finished artwork by reading its pixels, with no reference pictures to
 * compare against. The fixture builds the book once and xUnit hands that instance to each test of
 * the class, so a test must leave the book unchanged. Both outline tests rest on MaskDifference;
 * the others look images up by key and measure them directly.
 */
using DeepDive.Art;
using DeepDive.Platform.Rendering;

namespace DeepDive.Tests.Art;

public sealed class ArtBookFixture
{
    public ArtBook Book { get; } = ArtBook.Build();
}

public class ArtBookTests(ArtBookFixture fixture) : IClassFixture<ArtBookFixture>
{
    readonly ArtBook book = fixture.Book;

    [Fact]
    public void TheWaterIsAGradientTheRendererShadesFromAFewColours()
    {
        // Half the game view is water: sampled from its texture it costs the window about twice as much.
        var water = book[ArtKeys.Water].Image;
        var column = SpriteColumn.Measure(water, new RectInt(0, 0, water.Width, water.Height));
        Assert.NotNull(column);
        Assert.InRange(column.count, 2, 8);
    }

    [Fact]
    public void EveryKeyHasVisiblePixelsAndAPivotInside()
    {
        // An empty book would otherwise pass, since the loop would have nothing to check.
        Assert.NotEmpty(book.Keys);
        foreach (var key in book.Keys)
        {
            var e = book[key];
            int visible = 0;
            // Alpha of 8 or less counts as invisible. More than a fiftieth of the pixels must be
            // visible: a 100 by 100 image needs at least 201.
            foreach (var p in e.Image.Pixels) if (p.a > 8) visible++;
            Assert.True(visible > e.Image.Pixels.Length / 50, $"{key} has {visible} visible pixels");
            Assert.InRange(e.Pivot.X, 0f, 1f);
            Assert.InRange(e.Pivot.Y, 0f, 1f);
        }
    }

    [Fact]
    public void EveryLookHasEveryPoseFrame()
    {
        // Keeps the loops below from passing on an empty or shortened list of looks.
        Assert.True(OutfitLooks.All.Count >= 18);
        foreach (var look in OutfitLooks.All)
            foreach (var pose in Enum.GetValues<SwimmerPose>())
                for (int f = 0; f < SwimmerArt.FrameCount(pose); f++)
                    Assert.True(book.TryGet(ArtKeys.Swimmer(look.Name, pose, f), out _), $"{look.Name} {pose} {f}");
    }

    /// <summary>
    /// Counts the pixels that are opaque in one image but not in the other, taking alpha 128 and up
    /// as opaque. Colour plays no part, so a recoloured copy scores 0. Pixels are paired by index,
    /// which is why both sizes must match first.
    /// </summary>
    static int MaskDifference(PixelImage a, PixelImage b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++) if ((a.Pixels[i].a > 127) != (b.Pixels[i].a > 127)) n++;
        return n;
    }

    [Fact]
    public void OutfitsDifferInSilhouetteNotOnlyInTint()
    {
        var looks = OutfitLooks.All;
        // The inner loop starts past the outer index, so a look never meets itself and each pair
        // is compared once: 18 looks make 153 pairs.
        for (int i = 0; i < looks.Count; i++)
            for (int j = i + 1; j < looks.Count; j++)
            {
                var a = book.Image(ArtKeys.Swimmer(looks[i].Name, SwimmerPose.Swim, 0));
                var b = book.Image(ArtKeys.Swimmer(looks[j].Name, SwimmerPose.Swim, 0));
                Assert.True(MaskDifference(a, b) > 60, $"{looks[i].Name} and {looks[j].Name} share an outline");
            }
    }

    [Fact]
    public void SharkJawsChangeTheOutline()
    {
        Assert.True(MaskDifference(book.Image(ArtKeys.SharkOpen), book.Image(ArtKeys.SharkClosed)) > 200);
    }

    [Theory]
    [InlineData(ArtKeys.Sky)]
    [InlineData(ArtKeys.SurfaceBand)]
    [InlineData(ArtKeys.SeaFloor)]
    [InlineData(ArtKeys.FarRocks)]
    [InlineData(ArtKeys.NearLayer)]
    public void TileableStripsJoinWithoutASeam(string key)
    {
        var img = book.Image(key);
        // Averages over the rows the summed channel differences between two columns. If each row
        // differs by 2 in red and 1 in blue, the step is 3.
        static double Step(PixelImage img, int x0, int x1)
        {
            double sum = 0;
            for (int y = 0; y < img.Height; y++)
            {
                var a = img[x0, y]; var b = img[x1, y];
                sum += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) + Math.Abs(a.a - b.a);
            }
            return sum / img.Height;
        }
        double interior = 0;
        for (int x = 0; x < img.Width - 1; x++) interior = Math.Max(interior, Step(img, x, x + 1));
        double seam = Step(img, img.Width - 1, 0);
        // Wrapping round must look like any other step between neighbouring columns.
        Assert.True(seam <= interior + 1, $"{key}: seam step {seam:F1} vs largest inner step {interior:F1}");
        // Identical columns give 0 for both the inner step and the seam, which the check above
        // accepts. This one refuses such a strip, even if it is shaded from top to bottom.
        Assert.True(interior > 0, $"{key} is flat");
    }

    [Fact]
    public void ContactSheetIsAPng()
    {
        string path = Path.Combine(Path.GetTempPath(), "art-sheet.png");
        book.WriteContactSheet(path);
        book.WriteContactSheet(Path.Combine(Path.GetTempPath(), "art-sheet-grey.png"), greyscale: true);
        // Only the first sheet is read back, and only for the opening bytes of the PNG signature;
        // the grey one just has to be written without throwing.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, bytes[..4]);
    }
}

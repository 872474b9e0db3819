/*
 * Checks the contract of Options.Parse from both sides: accepted arguments give an options object
 * and a null error, refused ones give null and a non-empty error. Parsing is called directly, so
 * no game is started, but several refused rows name Unix paths, so their outcome also depends on
 * the machine's file system.
 */
using DeepDive.Desktop;

namespace DeepDive.Tests.Desktop;

public class OptionsTests
{
    [Fact]
    public void Good_flags_parse()
    {
        // Switches without a value stand between flags that take one: if --headless took the next
        // word, "d" would be left over as an unknown argument.
        var o = Options.Parse(["--frames", "30", "--screenshot", "a.png", "--headless", "--data-dir", "d", "--benchmark", "--autoplay", "--size", "800x600"], out var error);
        Assert.NotNull(o);
        Assert.Null(error);
        Assert.Equal(30, o!.frames);
        Assert.Equal("a.png", o.screenshot);
        Assert.True(o.headless && o.benchmark && o.autoplay);
        Assert.Equal("d", o.dataDir);
        Assert.Equal((800, 600), (o.width, o.height));
        // The outer spaces are trimmed, while the inner space and the accented letter are kept.
        Assert.Equal("Ana Buzó", Options.Parse(["--name", " Ana Buzó "], out _)!.leaderboardName);
    }

    /// <summary>
    /// Well-formed values can still be refused: 100x100 parses as a size, and "seventeen letters"
    /// is 17 characters counting its space.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "big")]
    [InlineData("--wat")]
    [InlineData("--screenshot", "/tmp")]
    [InlineData("--screenshot", "shots/")]
    [InlineData("--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "shot")]
    // A folder that exists but where nothing can be written: found before the first frame, not after the run.
    [InlineData("--screenshot", "/proc/x.png")]
    [InlineData("--data-dir", "/etc/hostname")]
    [InlineData("--until-game-over", "NaN")]
    [InlineData("--until-game-over", "Infinity")]
    [InlineData("--until-game-over", "-Infinity")]
    [InlineData("--replay")]
    [InlineData("--replay", "/no/such/run.ddrun")]
    [InlineData("--replay", "/tmp")]
    [InlineData("--replay", "file:///etc/passwd")]
    [InlineData("--replay", "ftp://example.com/run.ddrun")]
    [InlineData("--replay", "/etc/hostname", "--autoplay")]
    [InlineData("--replay", "/etc/hostname", "--seed", "3")]
    [InlineData("--name")]
    [InlineData("--name", "Al")]
    [InlineData("--name", "<script>")]
    [InlineData("--name", "seventeen letters")]
    public void Bad_flags_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        // Only the presence of a reason is checked, so its wording can change freely.
        Assert.False(string.IsNullOrEmpty(error));
    }
}

/*
 * Checks that markup in a Text turns into plain shown text plus styled runs, and that the result
 * is kept until something changes. Label builds the text and Describe flattens its runs into one
 * string, so a test can compare text and styles at once.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class RichTextTests
{
    static Text Label(string text, bool rich = true)
    {
        new UIHarness();
        var t = new GameObject("L").AddComponent<Text>();
        // The base for the expected sizes: 50% becomes 20, and Describe leaves out a size of 40.
        t.fontSize = 40;
        t.richText = rich;
        t.text = text;
        return t;
    }

    [Theory]
    [InlineData("<b>Hi</b> there", "Hi there", "Hi|b; there|_")]
    [InlineData("<color=#ff000080>A</color>B", "AB", "A|c1,0,0,0.5;B|_")]
    [InlineData("<color=red>No internet connection available.</color>", "No internet connection available.", "No internet connection available.|c1,0,0,1")]
    [InlineData("<size=50%>x</size><size=\"30\">y</size>z", "xyz", "x|s20;y|s30;z|_")]
    [InlineData("<b><i>x</i></b>", "x", "x|bi")]
    [InlineData("a<u>b</u>", "a<u>b</u>", "a<u>b</u>|_")]      // unknown tags stay as written
    [InlineData("1 < 2 <color=nope>", "1 < 2 <color=nope>", "1 < 2 <color=nope>|_")]
    [InlineData("</b>x", "x", "x|_")]                          // a stray closing tag is dropped
    [InlineData("<b>open", "open", "open|b")]
    public void Markup_becomes_plain_text_and_styled_runs(string source, string shown, string expected)
    {
        var t = Label(source);
        Assert.Equal(shown, t.shownText);
        Assert.Equal(expected, Describe(t));
    }

    [Fact]
    public void Plain_text_shows_tags_and_parsing_happens_once_per_change()
    {
        var t = Label("<b>x</b>", rich: false);
        Assert.Equal("<b>x</b>", t.shownText);
        t.richText = true;
        Assert.Equal("x", t.shownText);
        // Parses now, so the loop below measures only repeated reads and setting an equal text,
        // neither of which may allocate.
        _ = t.runs;
        // Counts this thread only, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) { _ = t.runs.Length; _ = t.shownText; t.text = "<b>x</b>"; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        t.text = "<i>y</i>";
        Assert.Equal("y|i", Describe(t));
    }

    /// <summary>
    /// Writes each run as its text, a bar and its style, "_" for none, with runs joined by
    /// semicolons. Style parts come in a fixed order: b, i, colour, size. Alpha is rounded to one
    /// place, so hex 80, which is 128 / 255 or 0.502, reads 0.5, and invariant formatting keeps the
    /// decimal point in any culture.
    /// </summary>
    static string Describe(Text t)
    {
        var parts = new List<string>();
        foreach (var r in t.runs)
        {
            string style = (r.bold ? "b" : "") + (r.italic ? "i" : "")
                + (r.hasColor ? FormattableString.Invariant($"c{r.color.r},{r.color.g},{r.color.b},{Math.Round(r.color.a, 1)}") : "")
                + (r.fontSize != 40 ? FormattableString.Invariant($"s{r.fontSize}") : "");
            parts.Add(t.shownText.Substring(r.start, r.length) + "|" + (style == "" ? "_" : style));
        }
        return string.Join(";", parts);
    }
}

using DeepDive.Desktop;
using Raylib_cs;
using EngineKey = DeepDive.Platform.Devices.Key;

namespace DeepDive.Tests.Desktop;

/// <summary>A key pressed and released between two frames reaches the game for exactly one frame.</summary>
public class KeyTapsTests
{
    /// <summary>
    /// Hands out the codes in order, then 0 on each further call, as raylib does when its press
    /// queue is empty.
    /// </summary>
    static Func<int> Queue(params KeyboardKey[] pressed)
    {
        int i = 0;
        return () => i < pressed.Length ? (int)pressed[i++] : 0;
    }

    [Theory]
    [InlineData(KeyboardKey.Enter, EngineKey.Enter)]
    [InlineData(KeyboardKey.Escape, EngineKey.Escape)]
    [InlineData(KeyboardKey.Tab, EngineKey.Tab)]
    [InlineData(KeyboardKey.Backspace, EngineKey.Backspace)]
    public void A_tap_that_was_already_released_at_the_frame_counts_for_that_frame_only(KeyboardKey key, EngineKey engine)
    {
        var taps = new KeyTaps();
        var keys = new bool[(int)EngineKey.Count];
        Func<KeyboardKey, bool> upAtEveryFrame = _ => false; // what raylib says of a key whose press and release came in one poll

        taps.Collect(Queue(key));
        InputSampler.MarkKeys(keys, upAtEveryFrame, taps);
        Assert.True(keys[(int)engine]);
        Assert.Single(keys, k => k);

        // The array still holds true from the first frame, so this passes only if MarkKeys also
        // clears entries.
        taps.Collect(Queue());
        InputSampler.MarkKeys(keys, upAtEveryFrame, taps);
        Assert.DoesNotContain(true, keys);
    }

    [Fact]
    public void A_held_key_counts_without_a_queued_press_and_junk_codes_are_ignored()
    {
        var taps = new KeyTaps();
        var keys = new bool[(int)EngineKey.Count];
        taps.Collect(Queue((KeyboardKey)9999, (KeyboardKey)(-3)));
        InputSampler.MarkKeys(keys, k => k == KeyboardKey.S, taps);
        Assert.True(keys[(int)EngineKey.S]);
        Assert.Single(keys, k => k);
    }

    [Fact]
    public void Presses_and_the_characters_they_typed_come_out_as_one_queue_in_order()
    {
        static Func<int> Chars(string s)
        {
            int i = 0;
            return () => i < s.Length ? s[i++] : 0;
        }
        var taps = new KeyTaps();
        var s = new DeepDive.Platform.Devices.InputState();
        // a, b, Backspace, Backspace, Backspace, c, Left: twelve-fast typing as raylib queues it, keys and characters apart.
        taps.Collect(Queue(KeyboardKey.A, KeyboardKey.B, KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.C, KeyboardKey.Left));
        InputSampler.MergeTyping(s, taps, Chars("abc"), controlHeld: false);
        Assert.Equal("abc", new string(s.typed, 0, s.typedCount));
        var taken = Enumerable.Range(0, s.tapCount).Select(i => (s.taps[i], s.typedBeforeTap[i])).ToArray();
        Assert.Equal(new[] { (EngineKey.A, 1), (EngineKey.Backspace, 2), (EngineKey.Backspace, 2), (EngineKey.Backspace, 2), (EngineKey.Left, 3) }, taken);

        // Ctrl+V types nothing: the V takes no character, and one typed later keeps its place after it.
        taps.Collect(Queue(KeyboardKey.LeftControl, KeyboardKey.V));
        InputSampler.MergeTyping(s, taps, Chars(""), controlHeld: true);
        Assert.Equal(new[] { EngineKey.Control, EngineKey.V }, s.taps.Take(s.tapCount));
        Assert.Equal(0, s.typedCount);
    }
}

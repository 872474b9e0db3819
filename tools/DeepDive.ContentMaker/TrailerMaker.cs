/*
 * Turns a game's data into two finished trailer files, one per language. Make first prepares the
 * scene and a soundtrack as a WAV file, then starts one ffmpeg per language, each with its own
 * text overlay script, and feeds the same painted frames to both through their standard input. The
 * pictures carry no language-dependent words from here: ffmpeg draws those from TextFilter's
 * script. The sound and scripts live in a temporary folder that must outlast both encoders and is
 * deleted at the end, on failure too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using DeepDive.Platform.Rendering;
using DeepDive.Sound;

namespace DeepDive.ContentMaker;

/// <summary>Encodes a game's trailer, English and Spanish at once, with ffmpeg: the frames are painted once and sent to both.</summary>
internal static class TrailerMaker
{
    /// <summary>
    /// The drawtext filter opens this path itself, so the font must be installed there on the
    /// machine that runs ffmpeg. It goes into the filter unquoted and must hold no colon or comma.
    /// </summary>
    public const string BoldFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static void Make(string ffmpeg, MakerGame game, PixelImage icon, SoundBank sounds, string mediaDir)
    {
        var scene = new TrailerScene(game, Canvas.Scale(icon, 0.75f));
        var work = Directory.CreateTempSubdirectory("trailer-");
        try
        {
            // Written in full before an encoder starts, because each opens it as its second input.
            var wav = Path.Combine(work.FullName, "audio.wav");
            WriteWav(wav, Soundtrack(game, scene, sounds), SoundBank.SampleRate);
            var encoders = new List<Process>();
            foreach (var spanish in (bool[])[false, true])
            {
                var script = Path.Combine(work.FullName, spanish ? "es.txt" : "en.txt");
                File.WriteAllText(script, TextFilter(game, spanish, work.FullName), new UTF8Encoding(false));
                encoders.Add(StartEncoder(ffmpeg, wav, script, game.TrailerSeconds, Path.Combine(mediaDir, game.TrailerFile(spanish))));
            }
            // One image is reused for the whole trailer. That works because the writes below are
            // synchronous: both encoders have been given a frame's bytes before the next Paint
            // changes them.
            var frame = new PixelImage(TrailerScene.Width, TrailerScene.Height);
            for (int i = 0; i < scene.FrameCount; i++)
            {
                scene.Paint(frame, i);
                // A view over the pixels, not a copy. Their order in memory has to be red, green,
                // blue, alpha, as StartEncoder announces.
                var bytes = MemoryMarshal.AsBytes(frame.Pixels.AsSpan());
                foreach (var p in encoders) p.StandardInput.BaseStream.Write(bytes);
            }
            foreach (var p in encoders)
            {
                // Closing the pipe marks the end of the video. Waiting first could hang, with
                // ffmpeg still expecting frames.
                p.StandardInput.Close();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed for {game.Key}: {p.StandardError.ReadToEnd()}");
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Input 0 is the frames from the pipe, input 1 the WAV. Raw video has no header, so its pixel
    /// format, size and rate are given before its -i; options after the inputs describe the output.
    /// </summary>
    static Process StartEncoder(string ffmpeg, string wav, string script, int seconds, string output)
    {
        // Redirecting the streams requires UseShellExecute to be false. The arguments go through
        // ArgumentList, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        // Modest rates: the flat, drawn pictures compress well, and the repository carries these files.
        foreach (var a in (string[])["-y", "-v", "error",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{S(TrailerScene.Width)}x{S(TrailerScene.Height)}", "-r", S(TrailerScene.Fps), "-i", "pipe:0",
                     "-i", wav,
                     "-filter_complex_script", script, "-map", "[v]", "-map", "1:a",
                     "-c:v", "libx264", "-preset", "slow", "-tune", "animation", "-crf", "33", "-maxrate", "120k", "-bufsize", "240k",
                     "-g", S(TrailerScene.Fps * 2), "-profile:v", "main", "-pix_fmt", "yuv420p", "-threads", "2",
                     "-c:a", "aac", "-b:a", "32k", "-ac", "1", "-ar", S(SoundBank.SampleRate),
                     "-movflags", "+faststart", "-t", S(seconds), output])
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
    }

    /// <summary>The trailer's words, in one language: title card, one line per feature, end card.</summary>
    static string TextFilter(MakerGame game, bool spanish, string dir)
    {
        // These split the trailer in three: the title card until play, the features until end,
        // then the end card.
        float play = TrailerScene.TitleSeconds, end = game.TrailerSeconds - TrailerScene.EndSeconds;
        var features = spanish ? game.FeaturesEs : game.FeaturesEn;
        var parts = new List<string>();
        int n = 0;
        string Text(string s)
        {
            // The words go through a file so that a quote, colon or comma in them is not taken for
            // filter syntax. The counter keeps the names apart.
            var path = Path.Combine(dir, $"{(spanish ? "es" : "en")}-{n++}.txt");
            File.WriteAllText(path, s, new UTF8Encoding(false));
            return path;
        }
        // The decimal sign must be a point, since a comma separates filters.
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        void Draw(string text, string font, int size, string y, float from, float to, bool box)
        {
            // Fades in over the first 0.35 seconds and out over the last. With from at 0.2, the
            // opacity at 0.375 is 0.175 / 0.35, or one half.
            var alpha = $"min(1,min((t-{F(from)})/0.35,({F(to)}-t)/0.35))";
            parts.Add($"drawtext=fontfile={font}:textfile={Text(text)}:fontsize={size}:fontcolor=white:x=(w-text_w)/2:y={y}" +
                      $":shadowcolor=black@0.7:shadowx=2:shadowy=2:alpha='{alpha}':enable='between(t,{F(from)},{F(to)})'" +
                      (box ? ":box=1:boxcolor=0x0a2540@0.75:boxborderw=14" : ""));
        }
        Draw(game.Name, BoldFont, 60, "105", 0.2f, play, false);
        Draw(spanish ? game.TaglineEs : game.TaglineEn, Font, 30, "190", 0.5f, play, false);
        // Features share the middle part equally. With 12 seconds and three features a slot is 4,
        // and the second line shows from 4.2 to 7.9 seconds after play.
        float slot = (end - play) / features.Length;
        for (int i = 0; i < features.Length; i++)
            Draw(features[i], BoldFont, 30, "h-78", play + i * slot + 0.2f, play + (i + 1) * slot - 0.1f, true);
        Draw(game.Name, BoldFont, 40, "200", end + 0.2f, game.TrailerSeconds, false);
        Draw(spanish ? "Gratis · Descárgalo ya" : "Free · Download now", BoldFont, 28, "272", end + 0.4f, game.TrailerSeconds, true);
        // The filters are chained in the order they were added. The label v at the end is what
        // StartEncoder maps as the video.
        return "[0:v]" + string.Join(",", parts) + ",format=yuv420p[v]\n";
    }

    /// <summary>The game's music, sped up or slowed for each game's mood, with the game's effects on the cues; mono.</summary>
    static float[] Soundtrack(MakerGame game, TrailerScene scene, SoundBank sounds)
    {
        int sr = SoundBank.SampleRate, total = game.TrailerSeconds * sr;
        var mix = new float[total];
        var music = sounds.Music;
        int ch = music.channels, loop = MusicLoop.LoopFrames(music.sampleRate);
        // The rate changes how fast the music is read, so its pitch moves with its speed.
        double rate = game.Theme switch { TrailerTheme.Race => 1.12, TrailerTheme.Drift => 0.89, TrailerTheme.Patrol => 1.05, _ => 1.0 };
        for (int i = 0; i < total; i++)
        {
            // Position in the music's own frames. At equal sample rates and a rate of 1.12, output
            // sample 100 reads frame 112.
            double pos = i * rate * music.sampleRate / sr;
            // Both neighbours wrap at the loop's length, so the blend across the seam joins the
            // last frame to the first.
            int a = (int)pos % loop, b = (a + 1) % loop;
            float f = (float)(pos - Math.Floor(pos));
            float s = 0;
            for (int c = 0; c < ch; c++) s += music.samples[a * ch + c] * (1 - f) + music.samples[b * ch + c] * f;
            float t = i / (float)sr;
            // Half a second of fade in and one and a half of fade out; at 0.25 seconds the gain is
            // 0.5.
            float fade = Math.Min(1f, Math.Min(t / 0.5f, (game.TrailerSeconds - t) / 1.5f));
            mix[i] = s / ch * Math.Max(0f, fade);
        }
        foreach (var (time, name) in scene.SoundCues())
        {
            // Effects are mixed in sample for sample, without resampling, and from their first
            // channel alone. Parts before the start or past the end of the trailer are dropped.
            var fx = sounds.Get(name);
            int start = (int)(time * sr);
            for (int i = 0; i < fx.samples.Length / fx.channels && start + i < total; i++)
                if (start + i >= 0) mix[start + i] += fx.samples[i * fx.channels] * 0.8f;
        }
        // Scales down and never up: a peak of 1.78 halves the mix, while a quiet one stays as it
        // is.
        float peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        // Keep a little headroom for the encoder.
        if (peak > 0.89f) for (int i = 0; i < mix.Length; i++) mix[i] *= 0.89f / peak;
        return mix;
    }

    /// <summary>
    /// Writes a 44-byte header for 16-bit mono PCM, then the samples. BinaryWriter is
    /// little-endian, as RIFF requires. The first size field is 36 plus the data, because it leaves
    /// out its own eight bytes.
    /// </summary>
    static void WriteWav(string path, float[] mono, int sampleRate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = mono.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in mono) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}

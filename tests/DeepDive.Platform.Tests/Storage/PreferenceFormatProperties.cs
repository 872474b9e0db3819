using System.Text;
using DeepDive.Platform.Storage;
using FsCheck;
using FsCheck.Xunit;
using Debug = DeepDive.Platform.Diagnostics.Debug;

namespace DeepDive.Platform.Tests.Storage;

/// <summary>The preferences file format against random tables and random damage.</summary>
public sealed class PreferenceFormatProperties : IDisposable
{
    private static readonly DateTime FixedNow = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly TempFolder folder = new();

    public PreferenceFormatProperties() => Debug.ResetSinks();

    public void Dispose()
    {
        Debug.ResetSinks();
        folder.Dispose();
    }

    private static PreferenceTable Table(Tuple<NonNull<string>, int>[] ints, Tuple<NonNull<string>, float>[] floats, Tuple<NonNull<string>, NonNull<string>>[] texts)
    {
        var t = new PreferenceTable();
        foreach (var (k, v) in ints) t.Set(k.Get, PreferenceValue.OfInt(v));
        foreach (var (k, v) in floats) t.Set(k.Get, PreferenceValue.OfFloat(v));
        foreach (var (k, v) in texts) t.Set(k.Get, PreferenceValue.OfString(v.Get));
        return t;
    }

    [Property(MaxTest = 300)]
    public bool Random_tables_round_trip_exactly(Tuple<NonNull<string>, int>[] ints, Tuple<NonNull<string>, float>[] floats, Tuple<NonNull<string>, NonNull<string>>[] texts)
    {
        var table = Table(ints, floats, texts);
        var back = new PreferenceTable();
        var report = PreferenceFileFormat.Read(PreferenceFileFormat.Write(table), back);
        return !report.Damaged && SameEntries(table, back, table.Values.Keys);
    }

    public enum Harm { Truncate, Flip, Insert }

    [Property(MaxTest = 300)]
    public void Random_damage_never_throws_never_loses_a_whole_line_and_keeps_the_original_aside(
        Tuple<NonNull<string>, int>[] ints, Tuple<NonNull<string>, float>[] floats, Tuple<NonNull<string>, NonNull<string>>[] texts,
        Harm harm, PositiveInt where, byte mask, NonNull<string> inserted)
    {
        var table = Table(ints, floats, texts);
        var written = PreferenceFileFormat.Write(table);
        int at = where.Get % (written.Length + 1);
        byte[] damaged = harm switch
        {
            Harm.Truncate => written[..at],
            Harm.Flip => Flip(written, Math.Min(at, written.Length - 1), mask == 0 ? (byte)1 : mask),
            _ => InsertLine(written, at, Encoding.UTF8.GetBytes(inserted.Get.Replace('\n', ' '))),
        };

        var path = System.IO.Path.Combine(folder.Path, "prefs.txt");
        foreach (var f in Directory.GetFileSystemEntries(folder.Path)) File.Delete(f);
        File.WriteAllBytes(path, damaged);
        var store = new FilePreferenceStore(path, () => FixedNow);

        // Every entry whose line is still in the file, whole, reads with its value; unless a damaged line
        // before it now names the same key (the first of two wins).
        var originalLines = new HashSet<string>(Lines(written));
        var damagedLines = Lines(damaged);
        foreach (var key in table.Values.Keys)
        {
            var line = EntryLine(key, table.Values[key]);
            int index = damagedLines.IndexOf(line);
            if (index < 0 || index == damagedLines.Count - 1 && !EndsWithNewline(damaged)) continue;
            string field = line.Split('\t')[1];
            bool shadowed = damagedLines.Take(index).Any(l => !originalLines.Contains(l) && l.Split('\t') is { Length: 3 } p && p[1] == field);
            if (shadowed) continue;
            Assert.True(Same(table.Values[key], store, key), $"lost {line}");
        }

        // A file that is not exactly as written is kept aside as it was, unless the damage made another
        // well-formed file (then it stays in place, read as it is).
        var aside = path + ".damaged-20240102T030405Z";
        if (File.Exists(aside)) Assert.Equal(damaged, File.ReadAllBytes(aside));
        else Assert.True(File.Exists(path) && damaged.AsSpan().SequenceEqual(PreferenceFileFormat.Write(ReadBack(damaged))), "damage went unnoticed");
    }

    private static PreferenceTable ReadBack(byte[] bytes)
    {
        var t = new PreferenceTable();
        PreferenceFileFormat.Read(bytes, t);
        return t;
    }

    private static byte[] Flip(byte[] bytes, int at, byte mask)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length > 0) copy[at] ^= mask;
        return copy;
    }

    private static byte[] InsertLine(byte[] bytes, int at, byte[] line)
    {
        // At the start of the line the offset falls in.
        int start = at == 0 ? 0 : Array.LastIndexOf(bytes, (byte)'\n', Math.Min(at, bytes.Length) - 1) + 1;
        return [.. bytes[..start], .. line, (byte)'\n', .. bytes[start..]];
    }

    // Lines compared as bytes (Latin-1 maps each byte to one char), so broken UTF-8 compares too.
    private static List<string> Lines(byte[] bytes) => Encoding.Latin1.GetString(bytes).Split('\n').ToList();

    private static bool EndsWithNewline(byte[] bytes) => bytes.Length > 0 && bytes[^1] == '\n';

    private static string EntryLine(string key, PreferenceValue value)
    {
        var one = new PreferenceTable();
        one.Set(key, value);
        return Lines(PreferenceFileFormat.Write(one))[1];
    }

    // Read with two different defaults, so a missing key or one of another type cannot pass for the value.
    private static bool Same(PreferenceValue v, IPreferenceStore store, string key) => v.Kind switch
    {
        PreferenceKind.Int => store.GetInt(key, 1) == v.Int && store.GetInt(key, 2) == v.Int,
        PreferenceKind.Float => Bits(store.GetFloat(key, 1f)) == Bits(v.Float) && Bits(store.GetFloat(key, 2f)) == Bits(v.Float),
        _ => store.GetString(key, "a") == v.Text && store.GetString(key, "b") == v.Text,
    };

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private static bool SameEntries(PreferenceTable a, PreferenceTable b, IEnumerable<string> keys) =>
        a.Count == b.Count && keys.All(k => b.Values.TryGetValue(k, out var v) && v.SameAs(a.Values[k]));
}

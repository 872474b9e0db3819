/*
 * Runs the same checks on typed values and the dirty flag against a memory store and a file store.
 * Each theory passes a name from Kinds to Make, which builds the store to test. The file store
 * writes into a temporary folder owned by the test instance and disposed with it, so cases don't
 * see each other's files. The last test uses the memory store alone, because it relies on that
 * class's FailWrites switch.
 */
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Tests.Storage;

/// <summary>What every store does alike: typed values and the dirty flag.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// Every name other than "memory" gives a file store, so a new entry in Kinds needs its own
    /// branch here.
    /// </summary>
    private IPreferenceStore Make(string kind) =>
        kind == "memory" ? new MemoryPreferenceStore() : new FilePreferenceStore(folder.File("prefs.txt"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValuesAreTypedAndAReadOfAnotherTypeSeesTheDefault(string kind)
    {
        var store = Make(kind);
        Assert.Equal(5, store.GetInt("Missing", 5));
        Assert.False(store.HasKey("Missing"));

        store.SetInt("Money", 10);
        Assert.True(store.HasKey("Money"));
        Assert.Equal(10, store.GetInt("Money", 5));
        // Money holds the integer 10, yet a float read returns the caller's 2.5 rather than a
        // converted 10.
        Assert.Equal(2.5f, store.GetFloat("Money", 2.5f));
        Assert.Equal("none", store.GetString("Money", "none"));

        // A later Set of another type replaces the value and its type.
        store.SetString("Money", "ten");
        Assert.Equal(-1, store.GetInt("Money", -1));
        Assert.Equal("ten", store.GetString("Money"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyRealChangesMarkTheStoreDirty(string kind)
    {
        var store = Make(kind);
        Assert.False(store.IsDirty);
        store.DeleteKey("Missing");
        store.DeleteAll();
        Assert.False(store.IsDirty);

        store.SetInt("Money", 1);
        store.SetFloat("Volume", 0f);
        store.SetString("Name", "a");
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        store.SetInt("Money", 1);
        store.SetFloat("Volume", 0f);
        // Builds a separate string object with the same content, so the store must compare text
        // and not references to stay clean.
        store.SetString("Name", new string('a', 1));
        Assert.False(store.IsDirty);

        // Each change starts from a clean store, because the loop saves after every one. -0f == 0f
        // is true in C#, so the first passes only if floats are compared more strictly than that;
        // the second keeps the number 1 but changes its type. Order matters: DeleteKey needs Money
        // present, and DeleteAll still finds Volume and Name.
        foreach (Action change in new Action[]
                 {
                     () => store.SetFloat("Volume", -0f),
                     () => store.SetFloat("Money", 1f),
                     () => store.SetString("Name", "A"),
                     () => store.DeleteKey("Money"),
                     () => store.DeleteAll(),
                 })
        {
            change();
            Assert.True(store.IsDirty);
            Assert.True(store.Save());
        }
    }

    [Fact]
    public void FailingWritesStoreNothingSoARepeatUntilPresentLoopCanBeCaught()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Money", 1);
        store.Save();
        store.FailWrites = true;

        store.SetInt("Quality", 1);
        store.SetFloat("Volume", 1f);
        store.SetString("Name", "x");
        store.SetInt("Money", 2);

        Assert.False(store.HasKey("Quality") || store.HasKey("Volume") || store.HasKey("Name"));
        Assert.Equal(1, store.GetInt("Money"));
        Assert.False(store.IsDirty);
        // Save reports failure even with nothing pending.
        Assert.False(store.Save());
    }
}

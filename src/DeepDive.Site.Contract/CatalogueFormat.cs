namespace DeepDive.Site.Contract;

/// <summary>
/// What the rows of the shared catalogue (<see cref="SitePaths.Configuration"/>) say: the maker's tool writes
/// them, the server serves (and its fault profiles bend) them, the game reads them.
/// </summary>
public static class CatalogueFormat
{
    /// <summary>This game's tag: a setting row's key is the tag, then the setting's name; a trailer row with it is our own.</summary>
    public const string GameTag = "DeepDive";
    /// <summary>A row whose second field holds this is a trailer row; any other row is a setting.</summary>
    public const string TrailerMark = "TRAILER";
    /// <summary>Trailer ids name their language with one of these.</summary>
    public const string EnglishMark = "ENGLISH";
    public const string SpanishMark = "SPANISH";

    // The settings a game reads, each after its tag.
    /// <summary>The newest published build number.</summary>
    public const string CurrentVersion = "CurrentVer";
    /// <summary>The percentage of rewarded requests answered by an in-house trailer.</summary>
    public const string FakeAdFrequency = "FakeAdFrequency";
    /// <summary>"1": the ad network serves test ads.</summary>
    public const string TestAds = "TestAds-Android";

    /// <summary>Stands for the server's own address (no trailing slash) in the content's CSV templates.</summary>
    public const string ServerToken = "{{SERVER}}";
}

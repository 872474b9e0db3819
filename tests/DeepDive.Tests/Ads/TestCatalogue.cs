using DeepDive.Ads;
using DeepDive.Platform.Core;

namespace DeepDive.Tests.Ads;

/// <summary>A catalogue over trailers the test made; picks in turn so a test knows which one plays.</summary>
public sealed class TestCatalogue(params string[] videos) : IAdCatalogue
{
    public string link = "https://store.example.com/reef-racer";

    public int videoCount => videos.Length;
    public int iconCount => videos.Length;
    public int picks { get; private set; }
    /// <summary>The ads reported as not playing, with the reason.</summary>
    public readonly List<(string id, string why)> unplayable = new();

    public void Unplayable(string id, string why) => unplayable.Add((id, why));

    public InHouseAd LoadRandomAd()
    {
        var path = videos[picks++ % videos.Length];
        return new InHouseAd("TRAILER_Test_ENGLISH", path, link, null, "DOWNLOAD", "Reef Racer");
    }
}

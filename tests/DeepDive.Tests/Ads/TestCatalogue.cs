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

    public InHouseAd LoadRandomAd()
    {
        var path = videos[picks++ % videos.Length];
        return new InHouseAd("TRAILER_Test_ENGLISH", path, link, null, "DOWNLOAD", "Reef Racer");
    }
}

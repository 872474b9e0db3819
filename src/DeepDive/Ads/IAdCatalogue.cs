namespace DeepDive.Ads;

/// <summary>The cached in-house trailers as the in-house player reads them.</summary>
public interface IAdCatalogue
{
    int videoCount { get; }
    int iconCount { get; }
    /// <summary>A random cached ad, in the player's language where there is one.</summary>
    InHouseAd LoadRandomAd();
    /// <summary>The ad's trailer would not play: it is evicted (and fetched again while the catalogue lists it).</summary>
    void Unplayable(string id, string why);
}

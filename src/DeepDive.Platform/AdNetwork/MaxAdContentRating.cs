namespace DeepDive.Platform.AdNetwork;

/// <summary>The most mature ad content the app accepts.</summary>
public enum MaxAdContentRating
{
    G,
    PG,
    T,
    MA,
}

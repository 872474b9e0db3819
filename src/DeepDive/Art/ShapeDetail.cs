namespace DeepDive.Art;

/// <summary>The one shape feature an outfit adds to the swimmer, so outfits differ in outline and not only in colour.</summary>
public enum ShapeDetail
{
    Cap,
    Goggles,
    Snorkel,
    Stripes,
    Crown,
    Hood,
    Mask,
    Bow,
    Ponytail,
    Fin,
    Flippers,
    Horns,
    Halo,
    Flower,
}

namespace DeepDive.Platform.UI;

/// <summary>How an image fills its box.</summary>
public enum ImageType { Simple, Sliced, Filled }

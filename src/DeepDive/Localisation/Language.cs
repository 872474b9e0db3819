namespace DeepDive.Localisation;

/// <summary>The two languages of the game; the names are also the table's column names.</summary>
public enum Language
{
    SPANISH = 0,
    ENGLISH = 1,
}

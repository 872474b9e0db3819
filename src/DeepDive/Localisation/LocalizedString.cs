namespace DeepDive.Localisation;

/// <summary>A text key as typed in the scene, and its translation in the current language.</summary>
public struct LocalizedString
{
    public string key;

    public LocalizedString(string key) { this.key = key; }

    public readonly string value => LocalizationSystem.GetLocalizedText(key);

    public override readonly string ToString() => value;
}

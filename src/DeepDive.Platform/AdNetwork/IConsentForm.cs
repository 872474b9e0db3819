namespace DeepDive.Platform.AdNetwork;

/// <summary>Where an SDK shows its consent question; <paramref name="answered"/> gets true for yes.</summary>
public interface IConsentForm
{
    void ShowConsent(Action<bool> answered);
}

namespace DeepDive.Ads;

/// <summary>The base of the network ad wrapper: its callbacks and its two flags.</summary>
public abstract class InterstitialAd
{
    public Action? OnAdFailedToLoad;
    public Action? OnAdClosed;
    public Action? OnAdFailedToShow;
    public string adID = "";
    public bool ready;
    public bool failed;

    public abstract void LoadAd(string ad_id);
    public abstract void Show();

    public bool IsLoaded() => ready;
    public bool Failed() => failed;
}

namespace DeepDive.Ads;

/// <summary>The remote configuration's settings as the ad manager reads them.</summary>
public interface IAdConfig
{
    /// <summary>False, leaving <paramref name="result"/> alone, until the configuration is loaded or when it lacks the key.</summary>
    bool RequestValue(string key, ref string result);
}

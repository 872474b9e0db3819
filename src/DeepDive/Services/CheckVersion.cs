using System.Collections;
using System.Globalization;
using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>Compares this build's version with the one the maker publishes, once per scene start, and shows the update window when it is behind.</summary>
public sealed class CheckVersion : Behaviour
{
    /// <summary>This build's number; the maker's table publishes the newest as its "CurrentVer" setting.</summary>
    public const string BuildVersion = "1";

    public string bundleVer = BuildVersion;
    public GameObject? versionMismatchWarning;

    static readonly Func<bool> Configured = static () => RequestAdInfo.instance is { initialized: true };

    protected override void Start() => StartRoutine(RequestVersion());

    IEnumerator RequestVersion()
    {
        yield return new WaitForSeconds(1f);
        // Sampled once: a first probe that has not answered by now counts as offline.
        if (!InternetChecker.IsConnected)
        {
            Debug.Log("No internet connection");
            yield break;
        }
        yield return new WaitUntil(Configured);
        string current = "";
        if (!RequestAdInfo.instance!.RequestValue(CatalogueFormat.CurrentVersion, ref current))
        {
            Debug.Log("No version info");
            yield break;
        }
        // A version that is not a whole number ends the check quietly.
        if (!int.TryParse(bundleVer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int own)
            || !int.TryParse(current, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int published))
            yield break;
        if (own < published)
        {
            Debug.Log("Version mismatch. " + current + " vs " + bundleVer);
            versionMismatchWarning?.SetActive(true);
        }
    }

    /// <summary>The update window's button: the store page of this application.</summary>
    public void GoToPlaystore() => ExternalLinks.Open(MakerSite.StorePage(AppInfo.identifier));
}

using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Services;

namespace DeepDive.Scenes.Online;

/// <summary>The online side: the probe and the version check of this scene, and the ad object that outlives scene loads.</summary>
internal static class OnlineBuilder
{
    public static void Build(SceneContext s)
    {
        var services = new GameObject("Online Services", s.root);
        s.refs.internet = services.AddComponent<InternetChecker>();
        s.refs.versionCheck = services.AddComponent<CheckVersion>();

        // Its own root, kept across loads; a later load's copy removes itself (the remote table is read once per process).
        var ads = new GameObject("Ad Catalogue");
        // The caches first: the remote table hands them its rows as soon as it is read.
        var icons = ads.AddComponent<RequestMyIcons>();
        var trailers = ads.AddComponent<RequestMyAds>();
        trailers.iconDownloader = icons;
        var config = ads.AddComponent<RequestAdInfo>();
        config.adsDownloader = trailers;
        s.refs.adInfo = config;
        s.refs.trailers = trailers;
        s.refs.icons = icons;
    }
}

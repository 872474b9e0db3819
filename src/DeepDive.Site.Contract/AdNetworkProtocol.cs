namespace DeepDive.Site.Contract;

/// <summary>
/// The demo ad network as its client in the game and its endpoints on the maker's server both speak it: the paths
/// (under the site's root, no leading slash, as in <see cref="SitePaths"/>), their query parameters, the JSON names
/// of the answers, and the limits the client holds them to.
/// </summary>
public static class AdNetworkProtocol
{
    public const string Prefix = "adnet/v1";

    /// <summary>GET, <see cref="AppParameter"/>: 2xx when the network is up; the body carries <see cref="Ok"/>.</summary>
    public const string Init = Prefix + "/init";
    /// <summary>GET, <see cref="RegionParameter"/>: whether that region needs consent (<see cref="Required"/>).</summary>
    public const string Consent = Prefix + "/consent";
    /// <summary>GET, <see cref="UnitParameter"/>, <see cref="PersonalizedParameter"/>, <see cref="LanguageParameter"/>: a creative, or no fill.</summary>
    public const string Rewarded = Prefix + "/rewarded";
    /// <summary>POST, <see cref="ImpressionParameter"/>: the impression starts; refused for one unknown or already shown.</summary>
    public const string Show = Prefix + "/show";
    /// <summary>POST, <see cref="ImpressionParameter"/>: whether the impression earned its reward (<see cref="Success"/>).</summary>
    public const string Complete = Prefix + "/complete";

    public const string AppParameter = "app";
    public const string RegionParameter = "region";
    public const string UnitParameter = "unit";
    /// <summary>"1" for personalised ads, "0" otherwise.</summary>
    public const string PersonalizedParameter = "personalized";
    /// <summary>"es" or "en": the language of the creative's texts.</summary>
    public const string LanguageParameter = "lang";
    public const string ImpressionParameter = "impression";

    // The answers' JSON names.
    public const string Ok = "ok";
    public const string NetworkName = "network";
    public const string Required = "required";
    public const string Fill = "fill";
    public const string Impression = "impression";
    public const string Seconds = "seconds";
    public const string Personalized = "personalized";
    public const string Title = "title";
    public const string Text = "text";
    public const string RewardAmount = "rewardAmount";
    public const string RewardLabel = "rewardLabel";
    public const string Success = "success";
    public const string Amount = "amount";
    public const string Label = "label";

    /// <summary>No answer of the network is larger; a larger one is refused unread.</summary>
    public const int MaxAnswerBytes = 16 * 1024;
    /// <summary>How long the client waits for any answer, start to last byte.</summary>
    public const double RequestLimitSeconds = 30;
    /// <summary>A creative plays at least this long and at most <see cref="MaxCreativeSeconds"/>, whatever the server says.</summary>
    public const double MinCreativeSeconds = 1, MaxCreativeSeconds = 60;
    /// <summary>A creative without a length plays this long.</summary>
    public const double DefaultCreativeSeconds = 5;
    /// <summary>How much earlier than its length a completion still counts: the two clocks and the trip between them.</summary>
    public const double CompletionSlackSeconds = 0.5;
}

/*
 * Forms the string keys that ArtBook.Build files pictures under and that callers look them up by.
 * Fixed pictures have constants, while families with variants, poses or frames get their key from
 * a method. The part before the first slash names a group, which the contact sheet can filter on.
 * Numbers are not range-checked here: a key for a variant that was never built is formed without
 * complaint and fails at the lookup.
 */
namespace DeepDive.Art;

/// <summary>The names under which <see cref="ArtBook"/> keeps its pictures; build them once when wiring the scene, not per frame.</summary>
public static class ArtKeys
{
    public const string Water = "world/water";
    public const string LightShaft = "world/light-shaft";
    public const string Sky = "world/sky";
    public const string SurfaceBand = "world/surface";
    public const string SeaFloor = "world/floor";
    public const string Seabed = "world/seabed";
    public const string Caustics = "world/caustics";
    public const string FarRocks = "world/far-rocks";
    public const string NearLayer = "world/near-layer";
    public const string Bubble = "world/bubble";
    public const string Mote = "world/mote";
    public const string Bottle = "pickup/bottle";
    public const string Can = "pickup/can";
    public const string Bag = "pickup/bag";
    public const string SharkOpen = "shark/open";
    public const string SharkClosed = "shark/closed";

    public static string Rock(int variant) => $"world/rock/{variant}";
    public static string Weed(int variant, int frame) => $"world/weed/{variant}/{frame}";
    /// <summary>Variants: 0 mine, 1 barrel, 2 wreck.</summary>
    public static string Obstacle(int variant) => $"obstacle/{variant}";
    /// <summary>Variants: 0 puffer, 1 jellyfish.</summary>
    public static string Moving(int variant, int frame) => $"moving/{variant}/{frame}";
    /// <summary>
    /// Look "a", pose Swim and frame 2 give "swimmer/a/swim/2". The look name goes in unchanged, so
    /// two looks with the same name would collide and make Build throw.
    /// </summary>
    public static string Swimmer(string look, SwimmerPose pose, int frame) => $"swimmer/{look}/{PoseName(pose)}/{frame}";
    public static string Icon(IconKind icon) => $"icon/{IconName(icon)}";

    static string PoseName(SwimmerPose pose) => pose switch
    {
        SwimmerPose.Idle => "idle",
        SwimmerPose.Jump => "jump",
        SwimmerPose.Swim => "swim",
        _ => "surfaced",
    };

    /// <summary>
    /// A new kind without an arm here falls to "question" and clashes with the real Question key,
    /// which stops Build at start-up. PoseName behaves likewise with "surfaced".
    /// </summary>
    static string IconName(IconKind icon) => icon switch
    {
        IconKind.Coin => "coin",
        IconKind.Lock => "lock",
        IconKind.Play => "play",
        IconKind.Gear => "gear",
        IconKind.Trophy => "trophy",
        IconKind.Speaker => "speaker",
        IconKind.SpeakerMuted => "speaker-muted",
        IconKind.Shield => "shield",
        IconKind.Rocket => "rocket",
        IconKind.OxygenTank => "oxygen",
        IconKind.ArrowLeft => "arrow-left",
        IconKind.ArrowRight => "arrow-right",
        _ => "question",
    };
}

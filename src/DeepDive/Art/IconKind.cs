namespace DeepDive.Art;

/// <summary>The interface icons the art book draws.</summary>
public enum IconKind
{
    Coin,
    Lock,
    Play,
    Gear,
    Trophy,
    Speaker,
    SpeakerMuted,
    Shield,
    Rocket,
    OxygenTank,
    ArrowLeft,
    ArrowRight,
    Question,
}

namespace DeepDive.Progression;

/// <summary>An outfit that money cannot buy and that stays hidden until a rewarded ad unlocks it.</summary>
public class SecretSkin : Skin
{
    public override bool Secret() => true;

    public override bool Buy(int availableMoney) => false;
}

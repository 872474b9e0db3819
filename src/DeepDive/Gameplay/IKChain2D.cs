using DeepDive.Platform.Core;

namespace DeepDive.Gameplay;

/// <summary>A limb's two-bone chain: the tip that moves and where it should go.</summary>
public sealed class IKChain2D
{
    /// <summary>The tip; its parent is the lower bone and that one's parent the upper bone.</summary>
    public Transform? effector;
    public Transform? target;
}

using DeepDive.Platform.Core;

namespace DeepDive.Services;

/// <summary>The cross-promotion popup: its button opens the link, and it stays open until dismissed.</summary>
public sealed class TryNewGame : Behaviour
{
    public void TryNewGameButton() => ExternalLinks.Open(ExternalLinks.crossPromotionUrl);

    public void No() => gameObject.SetActive(false);
}

using DeepDive.Platform.Events;

namespace DeepDive.Platform.UI;

/// <summary>A push button: raises <see cref="onClick"/> when released over itself or submitted from the keyboard.</summary>
public sealed class Button : Selectable
{
    public GameEvent onClick { get; } = new();

    internal override void OnClick() => onClick.Invoke();
}

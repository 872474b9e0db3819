namespace DeepDive.Platform.UI;

/// <summary>An on/off switch; <see cref="graphic"/> (the checkmark) shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    Graphic? _graphic;

    public ValueEvent<bool> onValueChanged { get; } = new();

    /// <summary>Setting a different value raises <see cref="onValueChanged"/>, as a player's change would.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (_graphic != null) _graphic.enabled = _isOn;
    }

    internal override void OnClick() => isOn = !_isOn;
}

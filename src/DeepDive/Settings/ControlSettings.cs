using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Settings;

/// <summary>The control-type screen: tilt (keys or gamepad on the desktop) or touch (mouse drag).</summary>
public sealed class ControlSettings : Behaviour
{
    public Button accelButton = null!;
    public Button touchButton = null!;
    public GameObject? accelCheckmark;
    public GameObject? touchCheckmark;

    Action? _chooseAccel;
    Action? _chooseTouch;

    // Shown again on every opening, so a type the first-dive chooser stored meanwhile is marked too.
    protected override void OnEnable() => RepaintButtons(StoredInputType());

    protected override void Start()
    {
        RepaintButtons(StoredInputType());
        ButtonPaint.TakeOver(accelButton);
        ButtonPaint.TakeOver(touchButton);
        _chooseAccel ??= () => SelectInput(SwimingBehaviour.InputType.accelerometer);
        _chooseTouch ??= () => SelectInput(SwimingBehaviour.InputType.touch);
        accelButton?.onClick.AddListener(_chooseAccel);
        touchButton?.onClick.AddListener(_chooseTouch);
    }

    public void SelectInput(SwimingBehaviour.InputType newInput)
    {
        SwimingBehaviour.script?.ChangeInputType(newInput);
        RepaintButtons(newInput);
    }

    public void RepaintButtons(SwimingBehaviour.InputType newInput)
    {
        bool accelFree = newInput != SwimingBehaviour.InputType.accelerometer;
        bool touchFree = newInput != SwimingBehaviour.InputType.touch;
        ButtonPaint.Paint(accelButton, accelFree);
        ButtonPaint.Paint(touchButton, touchFree);
        accelCheckmark?.SetActive(!accelFree);
        touchCheckmark?.SetActive(!touchFree);
    }

    // Before any choice the owner would write its "undefined" default on reading; opening a screen writes nothing.
    static SwimingBehaviour.InputType StoredInputType() =>
        Prefs.HasKey(StoredKeys.InputType) ? SwimingBehaviour.LoadSavedInputType() : SwimingBehaviour.InputType.undefined;
}

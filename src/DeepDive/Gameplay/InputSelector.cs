using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Gameplay;

/// <summary>The control-type chooser shown on the very first dive.</summary>
public sealed class InputSelector : Behaviour
{
    public Button? accelButton;
    public Button? touchButton;

    protected override void Start()
    {
        accelButton?.onClick.AddListener(() => SelectInput(SwimingBehaviour.InputType.accelerometer));
        touchButton?.onClick.AddListener(() => SelectInput(SwimingBehaviour.InputType.touch));
    }

    /// <summary>Stores the choice and releases the waiting dive; a run keeps it as one of its decisions.</summary>
    public void SelectInput(SwimingBehaviour.InputType newInput)
    {
        if (Runs.RunRecorder.inRun) Runs.RunRecorder.Decide(Runs.RunEvent.ControlChosen, (byte)newInput);
        else SwimingBehaviour.script?.ChangeInputType(newInput);
    }
}

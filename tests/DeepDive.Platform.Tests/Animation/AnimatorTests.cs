/*
 * Drives one small state machine frame by frame and checks which state it is in, how far along it
 * is and which callbacks fired. The constructor builds the machine: Idle leads to Jump, Jump to
 * Swim, any state to GameOver, and GameOver back to Idle. Tests set parameters and then call
 * Frames, since transitions are taken during a scene step and not when a parameter is set. The
 * callbacks add state names to two lists, which give the order of events.
 */
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A quarter is exact in binary floating point, so sums of frames can be compared without a
    /// tolerance.
    /// </summary>
    const float Dt = 0.25f;
    double _now;
    readonly Animator _anim;
    readonly List<string> _entered = new();
    readonly List<string> _ended = new();
    readonly AnimatorState _idle, _jump, _swim, _over;

    public AnimatorTests()
    {
        // The scene, time and input are static, and xUnit runs this constructor for each test, so
        // what an earlier test left there, such as a timeScale of 0, does not carry over.
        Scene.CreateCurrent();
        Time.Reset();
        Input.Reset();
        _anim = new GameObject("Player").AddComponent<Animator>();
        _anim.AddBool("HasToInit");
        _anim.AddBool("GameOver");
        _idle = _anim.AddState("Idle", 2f, loop: true);
        _jump = _anim.AddState("Jump", 1f);
        _swim = _anim.AddState("Swim", 0.5f, loop: true);
        _over = _anim.AddState("GameOver");
        _jump.onEnd = () => _ended.Add("Jump");
        _anim.AddTransition(_idle, _jump).When("HasToInit", true);
        _anim.AddTransition(_jump, _swim).AfterExitTime(1f);
        _anim.AddAnyStateTransition(_over).When("GameOver", true);
        // Both conditions must hold before the machine goes back to Idle.
        _anim.AddTransition(_over, _idle).When("GameOver", false).When("HasToInit", false);
        // Hooked up before the first frame, which is when the start state is entered, so Idle is
        // the first name in the list.
        _anim.onStateEntered = s => _entered.Add(s.name);
    }

    void Frames(int n) { for (int i = 0; i < n; i++) { _now += Dt; Scene.current.Step(Dt, _now); } }

    [Fact]
    public void Bool_parameters_and_exit_times_drive_the_states()
    {
        Frames(1);
        Assert.Same(_idle, _anim.currentState);
        // The first frame both enters Idle and advances it, whereas a frame that takes a
        // transition leaves the new state at time 0.
        Assert.Equal(Dt, _anim.stateTime);

        _anim.SetBool("HasToInit", true);
        Frames(1);
        Assert.Same(_jump, _anim.currentState);
        Assert.Equal(0f, _anim.stateTime);
        Frames(3);
        Assert.Same(_jump, _anim.currentState);
        Assert.Equal(0.75f, _anim.normalizedTime);
        Frames(1); // reaches its length: end call, then the exit-time transition
        Assert.Same(_swim, _anim.currentState);
        Frames(5);
        // Five frames are 1.25 seconds, which is 2.5 times Swim's length of 0.5.
        Assert.Equal(2.5f, _anim.normalizedTime); // looping states keep counting

        _anim.SetBool("GameOver", true);
        Frames(3); // the any-state transition does not re-enter the state it leads to
        Assert.Same(_over, _anim.currentState);
        _anim.SetBool("GameOver", false);
        Frames(1); // HasToInit still true: the second condition holds it
        Assert.Same(_over, _anim.currentState);
        _anim.SetBool("HasToInit", false);
        Frames(1);
        Assert.Same(_idle, _anim.currentState);

        // GameOver appears once although it was held for several frames, so staying in a state
        // does not count as entering it.
        Assert.Equal(new[] { "Idle", "Jump", "Swim", "GameOver", "Idle" }, _entered);
        Assert.Equal(new[] { "Jump" }, _ended);
    }

    [Fact]
    public void Deactivating_resets_parameters_and_state_unless_asked_to_keep_them()
    {
        _anim.SetBool("HasToInit", true);
        Frames(2);
        Assert.Same(_jump, _anim.currentState);
        // Switching the object off and on clears the parameter at once; the next frame then finds
        // the machine in Idle.
        _anim.gameObject.SetActive(false);
        _anim.gameObject.SetActive(true);
        Assert.False(_anim.GetBool("HasToInit"));
        Frames(1);
        Assert.Same(_idle, _anim.currentState);

        _anim.keepStateOnDisable = true;
        _anim.SetBool("HasToInit", true);
        Frames(1);
        _anim.enabled = false;
        _anim.enabled = true;
        Assert.True(_anim.GetBool("HasToInit"));
        Assert.Same(_jump, _anim.currentState);
    }

    [Fact]
    public void Samplers_get_the_point_in_the_state_and_time_scale_applies_unless_unscaled()
    {
        var seen = new List<float>();
        _idle.sampler = seen.Add;
        Frames(9);
        // Idle lasts 2 seconds, so a frame moves it by 0.125. Nine frames give ten samples,
        // because entering the state samples point 0 as well. The eighth frame reaches the full
        // length, which a looping state reports as 0.
        Assert.Equal(new[] { 0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 0f, 0.125f }, seen);

        Time.timeScale = 0f;
        Frames(1);
        // A time scale of 0 adds nothing, so this is still the time after nine frames, 9 * 0.25.
        Assert.Equal(2.25f, _anim.stateTime);
        _anim.useUnscaledTime = true;
        Frames(1);
        Assert.Equal(2.5f, _anim.stateTime);
    }

    [Fact]
    public void Conditions_name_declared_parameters_only()
    {
        // Building a condition on an undeclared name throws, while the lookups below answer -1 and
        // false.
        Assert.Throws<ArgumentException>(() => _anim.AddTransition(_idle, _over).When("Missing", true));
        Assert.Equal(-1, _anim.ParameterIndex("Missing"));
        Assert.False(_anim.GetBool("Missing"));
    }
}

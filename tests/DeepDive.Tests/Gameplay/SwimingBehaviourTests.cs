/*
 * Drives a dive frame by frame in a GameplayWorld, from the enable that throws the swimmer down to
 * the surfacing that ends the run. The movement loop turns PlayerInput.verticalAxis into speed,
 * and crashes and surfacings go through the onCrashed callback, whose result decides whether the
 * dive goes on. The tests also follow what hangs on the dive: the input reader, immunity, the
 * oxygen meter, the revive panel and the closing animation.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Gameplay;

public class SwimingBehaviourTests
{
    /// <summary>
    /// Handed to the world as its frame length, so the expected speeds can be worked out by hand.
    /// </summary>
    const float Dt = 1f / 60f;

    [Theory]
    // y, starting vy, axis: at or below the floor only steering up keeps the formula.
    [InlineData(-30f, -5f, 0f)]
    [InlineData(-30f, -5f, -1f)]
    [InlineData(-30f, -5f, 1f)]
    [InlineData(-10f, -5f, 0f)]
    [InlineData(-10f, -5f, -1f)]
    [InlineData(-10f, 6f, 1f)]
    public void MovementLoopTurnsTheAxisIntoVerticalSpeed(float y, float vy0, float axis)
    {
        var w = new GameplayWorld(Dt);
        w.Dive();
        // Placed after the dive has started, so this speed replaces the one from the opening
        // throw.
        w.PlaceRoot(y, vy0);
        PlayerInput.verticalAxis = axis;

        w.host.Step();

        float yAtPass = y + vy0 * Dt; // the body moves before the loop runs
        // The speed decays towards 0 at 3 per second and the axis adds its push. From -5 with no
        // steering one frame gives -5 + 5 * 3 / 60 = -4.75. At or below the floor, without
        // steering up, it is 0.
        float expected = axis > 0f || yAtPass > Tunables.SeaFloorY
            ? vy0 + (0f - vy0) * 3f * Dt + Dt * axis * (w.swim.verticalVelocity * 1.4f)
            : 0f;
        var v = w.swim.rb.velocity;
        Assert.Equal(w.swim.horizontalVelocity, v.X);
        Assert.Equal(expected, v.Y, 4);
        if (y < Tunables.SeaFloorY && axis <= 0f) Assert.Equal(0f, v.Y);
        var up = w.root.up;
        // Only the direction is compared: the root's up axis has to point along the velocity.
        var dir = Vector3.Normalize(new Vector3(v.X, v.Y, 0f));
        Assert.True(Vector3.Distance(up, dir) < 1e-4f, $"up {up} velocity {dir}");
    }

    [Fact]
    public void SurfacingIsExemptForTheFirstFiveHundredthsThenCountsEveryFrame()
    {
        var w = new GameplayWorld(0.02f);
        int calls = 0;
        w.swim.verticalVelocity = 1f;
        w.PlaceRoot(-3f, 0f);
        w.Dive();
        // Returning false reports the surfacing as not handled, so the loop keeps running and asks
        // again in the next frame.
        w.swim.onCrashed = () => { calls++; return false; };

        w.host.Steps(2); // passes at t = 0.02 and 0.04
        Assert.Equal(0, calls);
        w.host.Step(); // t = 0.06
        Assert.Equal(1, calls);
        w.host.Step();
        Assert.Equal(2, calls);

        w.swim.onCrashed = () => { calls++; return true; };
        w.host.Steps(3);
        // Three frames ran but only the first of them called back, which takes the count from 2 to
        // 3.
        Assert.Equal(3, calls); // a handled surfacing ends the loop
    }

    [Theory]
    [InlineData(SwimingBehaviour.InputType.accelerometer, true, typeof(AccelerometerInput))]
    [InlineData(SwimingBehaviour.InputType.accelerometer, false, typeof(KeysInput))] // the desktop: no tilt sensor
    [InlineData(SwimingBehaviour.InputType.touch, false, typeof(TouchInput))]
    [InlineData((SwimingBehaviour.InputType)7, true, typeof(TouchInput))]
    public void DiveStartsWithImmunityAndTheStoredReader(SwimingBehaviour.InputType type, bool tiltSensor, Type reader)
    {
        var w = new GameplayWorld(0.1f);
        w.host.input.tiltSensor = tiltSensor;
        // The sensor setting gets a frame to take effect before the dive chooses its reader.
        w.host.Step();
        w.Dive(type);

        Assert.False(w.swim.canInteract);
        Assert.False(w.swim.isOnSurface);
        // Accelerometer without a sensor falls back to keys, and the undefined value 7 falls back
        // to touch.
        Assert.IsType(reader, w.swim.currentInput);
        // Thrown straight down, and the loop's first pass already ran inside the enable.
        Assert.Equal(13f, w.swim.rb.velocity.X);
        // One pass of 0.1 s with no steering takes 30 percent off the throw: -30 * 0.7 = -21.
        Assert.Equal(-30f * (1f - 3f * 0.1f), w.swim.rb.velocity.Y, 4);
        Assert.True(w.gameplayUI.gameObject.activeSelf);
        w.host.StepSeconds(1.9f);
        // Immunity still holds at 1.9 s and is over by 2.1 s.
        Assert.False(w.swim.canInteract);
        w.host.StepSeconds(0.2f);
        Assert.True(w.swim.canInteract);
    }

    [Fact]
    public void WithoutAStoredControlTypeTheChooserHoldsTheReaderButNotTheLoop()
    {
        var w = new GameplayWorld();
        w.swim.enabled = true;

        // Reading 0 and not the fallback -1 shows that enabling wrote a default itself, although
        // the chooser still opens.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.InputType, -1));
        Assert.True(w.chooser.activeSelf);
        Assert.Null(w.swim.currentInput);
        PlayerInput.verticalAxis = 1f;
        w.host.Step();
        Assert.True(w.swim.rb.velocity.Y > -30f); // the loop steers already

        // The choice is stored and the reader is there by the next frame; the dive is not
        // restarted for it.
        w.chooser.GetComponent<InputSelector>()!.SelectInput(SwimingBehaviour.InputType.touch);
        w.host.Step();
        Assert.IsType<TouchInput>(w.swim.currentInput);
        Assert.Equal((int)SwimingBehaviour.InputType.touch, Prefs.GetInt(StoredKeys.InputType));
    }

    [Fact]
    public void FirstCrashOffersTheReviveAndFreezesTheDive()
    {
        var w = new GameplayWorld();
        w.Dive();
        w.host.Steps(3);
        // Remembered before the crash, to show later that the meter has stopped with the swimmer.
        float frozen = w.slider.value;
        var reader = w.swim.currentInput!;

        w.swim.ForceGameOver();

        Assert.True(w.reviveObject.activeSelf);
        Assert.True(RevivirPanel.hasUsedRevivir);
        Assert.False(w.swim.enabled);
        Assert.False(w.swim.canInteract);
        Assert.Equal(Vector2.Zero, w.swim.rb.velocity);
        w.host.Steps(3);
        Assert.Equal(frozen, w.slider.value);
        // The reader is destroyed and not merely switched off, so a revived dive needs a new one.
        Assert.False(Objects.Alive(reader));
    }

    [Fact]
    public void RevivedDiveKeepsTheScoreAndRestartsEverything()
    {
        var w = new GameplayWorld();
        w.Dive();
        w.score.Yipee();
        w.score.Yipee();
        w.swim.ForceGameOver();
        var oldReader = w.swim.currentInput;

        // Accepting the revive enables the swimmer again: immunity and the meter start over, while
        // the two points stay.
        w.reviveObject.GetComponent<RevivirPanel>()!.GoodEnding();

        Assert.True(w.swim.enabled);
        Assert.Equal(2, w.score.GetScore());
        Assert.False(w.swim.canInteract);
        Assert.False(w.swim.forcedGameOver);
        Assert.NotSame(oldReader, w.swim.currentInput);
        float before = w.slider.value;
        w.host.Step();
        Assert.NotEqual(before, w.slider.value); // the meter runs again
    }

    [Fact]
    public void SecondCrashFloatsStraightUp()
    {
        var w = new GameplayWorld();
        w.Dive();
        w.host.StepSeconds(0.5f);
        // Marks the revive as spent, so this crash leads to the end of the run and not to the
        // panel.
        RevivirPanel.hasUsedRevivir = true;
        // Steering down is held on purpose: if the loop still read the axis, the speed below would
        // not stay at 60.
        PlayerInput.verticalAxis = -1f;

        w.swim.ForceGameOver();
        w.host.Step();

        Assert.False(w.reviveObject.activeSelf);
        Assert.True(w.swim.forcedGameOver);
        Assert.Equal(new Vector2(13f, 60f), w.swim.rb.velocity); // the loop leaves it alone
        Assert.True(w.host.StepUntil(() => w.swim.isOnSurface, 120));
        Assert.True(w.gameOverUI.gameObject.activeSelf);
        // Cleared on reaching the surface, so the next run can offer a revive again.
        Assert.False(RevivirPanel.hasUsedRevivir);
    }

    [Fact]
    public void ShieldAbsorbsACrashAndOneSurfacing()
    {
        var w = new GameplayWorld();
        w.Dive();
        // Waits out the two seconds of immunity, so canInteract staying true below shows that the
        // absorbed hit did not restart it.
        w.host.StepSeconds(2.1f);
        int absorbed = 0;
        // Stand-in shield: takes one hit, then puts the normal handler back.
        w.swim.again = true;
        w.swim.onCrashed = () =>
        {
            absorbed++;
            w.swim.again = false;
            w.swim.onCrashed = w.swim.CallDeathLoop;
            return false;
        };

        w.swim.ForceGameOver();
        Assert.Equal(1, absorbed);
        Assert.True(w.swim.canInteract);
        Assert.False(w.reviveObject.activeSelf);
        float v = w.slider.value;
        w.host.Step();
        // The meter keeps draining, since an absorbed crash does not stop the dive.
        Assert.NotEqual(v, w.slider.value);

        w.swim.again = true;
        // This handler takes one surfacing and puts CallDeathLoop back. The swimmer is still at
        // the surface in the next frame, so that one ends the run.
        w.swim.onCrashed = () => { absorbed++; w.swim.onCrashed = w.swim.CallDeathLoop; return false; };
        w.PlaceRoot(-3f, 0f);
        w.host.Step();
        Assert.Equal(2, absorbed);
        Assert.False(w.swim.isOnSurface);
        w.host.Step();
        Assert.True(w.swim.isOnSurface);
    }

    [Fact]
    public void EndOfRunSurfacesAndEasesTheRotationBeforeStoppingTheParticles()
    {
        var w = new GameplayWorld();
        w.Dive();
        w.host.StepSeconds(0.5f);
        w.PlaceRoot(-3.5f, 0f);
        // A visible tilt gives the closing animation something to ease back to zero.
        w.root.eulerAngles = new Vector3(0f, 0f, 40f);
        // Set to false first, so that finding it true shows the surfacing did it.
        w.swim.resetScore = false;

        w.host.Step();

        Assert.True(w.swim.isOnSurface);
        Assert.True(w.swim.resetScore);
        // The root started at -3.5 and is set exactly to the surface height, not left where the
        // frame ended.
        Assert.Equal(Tunables.SurfaceY, w.y);
        Assert.Equal(Vector2.Zero, w.swim.rb.velocity);
        Assert.True(w.anim.GetBool(PlayerBehaviour.GameOverParam));
        w.host.Steps(10);
        // After ten frames the rotation is still easing and the particles still run; they stop
        // only once the angle is practically zero.
        Assert.True(w.swim.particles!.isEmitting);
        Assert.True(w.host.StepUntil(() => !w.swim.particles.isEmitting, 3000));
        Assert.True(w.root.eulerAngles.LengthSquared() < 1e-10f);
    }

    [Fact]
    public void DisablingStopsWhereTheSwimmerIsAndDropsTheReader()
    {
        var w = new GameplayWorld();
        w.Dive();
        w.host.Steps(5);
        var reader = w.swim.currentInput;
        // Taken before the disable, so any drift in the two frames after it would show.
        var at = w.root.position;

        w.swim.enabled = false;
        w.host.Steps(2);

        Assert.Equal(Vector2.Zero, w.swim.rb.velocity);
        Assert.Equal(at, w.root.position);
        Assert.False(Objects.Alive(reader));
    }
}

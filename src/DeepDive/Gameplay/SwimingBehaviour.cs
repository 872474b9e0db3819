/*
 * Runs one dive, with the component's enabled flag as the switch. Awake prepares the cached waits
 * and the crash handler, then disables the component; enabling it later launches the swimmer and
 * starts the movement loop, and the input reader follows at once or after the player picks a
 * control type. Each frame the loop turns the shared steering axis into velocity, until the
 * surface is reached and onCrashed ends the run. Disabling stops the routines and destroys the
 * reader, so each enable starts afresh.
 */
using System.Collections;
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Gameplay;

/// <summary>The dive itself: start of a dive, the movement loop, crashes and the end of a run.</summary>
public sealed class SwimingBehaviour : Behaviour
{
    /// <summary>The control type of a dive, stored under "InputType".</summary>
    public enum InputType
    {
        /// <summary>
        /// These numbers are what the preferences hold, so renumbering them would change the
        /// meaning of choices already saved.
        /// </summary>
        undefined = 0,
        accelerometer = 1,
        touch = 2,
    }

    /// <summary>A dive that starts at or above the surface line gets this long before surfacing counts.</summary>
    const float SurfaceGrace = 0.05f;
    const float ImmunitySeconds = 2f;

    public static SwimingBehaviour? script;

    public InputType inputType;
    public PlayerInput? currentInput;
    public InputSelector? inputSelector;
    public PanelBehaviour? gameplayUI;
    public PanelBehaviour? gameOverUI;
    public RevivirPanel? revive;
    public ParticleEffect? particles;
    public Body2D rb = null!;
    public AudioClip? waterIn;
    public AudioClip? waterOut;
    public CameraShakePreset? startShake;
    public AudioSource? source;
    public float horizontalVelocity = Tunables.HorizontalVelocity;
    public float verticalVelocity = Tunables.VerticalVelocity;
    public bool isInputReady;
    /// <summary>
    /// False from the start of a dive until DeathLoop; Tail reads it to choose which way the strip
    /// trails.
    /// </summary>
    public bool isOnSurface = true;
    /// <summary>
    /// While set, MovementUpdate ignores steering and keeps the current vertical speed.
    /// </summary>
    public bool forcedGameOver;
    public bool again;
    public bool canInteract = true;
    /// <summary>
    /// Read when a dive starts; clearing it carries the score into that dive, and DeathLoop sets it
    /// again.
    /// </summary>
    public bool resetScore = true;
    public Vector3 initialPos;
    /// <summary>
    /// Called on reaching the surface: true ends the movement loop, false lets it go on and ask
    /// again next frame.
    /// </summary>
    public Func<bool> onCrashed = null!;

    Action? _inputReadyStep;
    WaitUntil? _untilInputReady;
    WaitForSeconds? _immunityWait;

    protected override void Awake()
    {
        isOnSurface = true;
        onCrashed = CallDeathLoop;
        initialPos = transform.position;
        script = this;
        source = GetComponent<AudioSource>();
        // The body sits on the same root; take it if the scene did not wire it.
        rb ??= GetComponent<Body2D>()!;
        _inputReadyStep = InputReadyStep;
        _untilInputReady = new WaitUntil(() => isInputReady);
        _immunityWait = new WaitForSeconds(ImmunitySeconds);
        // No dive before StartGameplay.
        enabled = false;
    }

    protected override void OnEnable()
    {
        var shaker = Camera.main?.GetComponent<CameraShaker>();
        if (shaker != null && startShake != null) shaker.Play(startShake);
        if (resetScore) Score.script?.ResetScore();
        particles?.Play();
        source?.PlayOneShot(waterIn);
        rb.velocity = new Vector2(horizontalVelocity, -verticalVelocity);
        gameplayUI?.gameObject.SetActive(true);
        isOnSurface = false;
        forcedGameOver = false;
        StartRoutine(BeInmune());
        inputType = LoadSavedInputType();
        if (inputType == InputType.undefined)
        {
            inputSelector?.gameObject.SetActive(true);
            isInputReady = false;
            // Only the reader waits for the choice; the movement loop below starts regardless.
            StartRoutine(WaitUntilInput(_inputReadyStep!));
        }
        else
        {
            isInputReady = true;
            InputReadyStep();
        }
        StartRoutine(MovementUpdate());
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        // The reference is kept: a crash that disables the controller still silences this reader.
        if (currentInput != null) Objects.Destroy(currentInput);
        rb.velocity = Vector2.Zero;
    }

    void InputReadyStep()
    {
        // The tilt control is the keys and the stick where the device has no tilt sensor (the desktop).
        if (inputType == InputType.accelerometer)
            currentInput = Input.tiltSensor ? gameObject.AddComponent<AccelerometerInput>() : gameObject.AddComponent<KeysInput>();
        else currentInput = gameObject.AddComponent<TouchInput>();
        currentInput.StartReadingInput();
        Spawner.spawner?.StartSpawn();
        var bar = OxygenBar.script;
        // The routine is started on the bar, so it is the bar's own StopAllRoutines that ends it,
        // as ForceGameOver and DeathLoop do.
        bar?.StartRoutine(bar.StartBar());
    }

    public static InputType LoadSavedInputType()
    {
        if (!Prefs.HasKey(StoredKeys.InputType)) Prefs.SetInt(StoredKeys.InputType, (int)InputType.undefined);
        return (InputType)Prefs.GetInt(StoredKeys.InputType);
    }

    /// <summary>
    /// Raising isInputReady releases WaitUntilInput, so the type must be set first. Once a reader
    /// exists, a change is only stored and takes effect at the next enable.
    /// </summary>
    public void ChangeInputType(InputType newType)
    {
        Prefs.SetInt(StoredKeys.InputType, (int)newType);
        inputType = LoadSavedInputType();
        isInputReady = true;
    }

    public IEnumerator WaitUntilInput(Action doAfter)
    {
        yield return _untilInputReady;
        doAfter?.Invoke();
    }

    public IEnumerator MovementUpdate()
    {
        float t = 0f;
        while (true)
        {
            float dt = Time.deltaTime;
            if (transform.position.Y >= Tunables.SurfaceY && t > SurfaceGrace)
            {
                if (onCrashed()) yield break;
            }
            float vy = rb.velocity.Y;
            if (!forcedGameOver)
            {
                // The reader's value as the run records it; a replay's own.
                float a = Runs.RunRecorder.Axis(PlayerInput.verticalAxis);
                // Speed decays towards zero at 3 per second while the axis pushes it. With V as
                // verticalVelocity, dt 0.02 and axis +1, a start of -V becomes -0.94V + 0.028V =
                // -0.912V; held, it settles near 1.4V / 3, about 0.47V. The clamp keeps a long
                // frame from reversing the speed through the decay.
                if (a > 0f || transform.position.Y > Tunables.SeaFloorY)
                    vy = vy + (0f - vy) * Math.Clamp(3f * dt, 0f, 1f) + dt * a * (verticalVelocity * 1.4f);
                else
                    vy = 0f; // the sea floor stops the sinking but never pushes back up
            }
            rb.velocity = new Vector2(horizontalVelocity, vy);
            var v = rb.velocity;
            // Points the swimmer's up axis along its velocity, so it faces where it moves.
            transform.up = new Vector3(v.X, v.Y, 0f);
            t += dt;
            yield return null;
        }
    }

    public IEnumerator BeInmune()
    {
        canInteract = false;
        yield return _immunityWait;
        canInteract = true;
    }

    /// <summary>
    /// Ends a run from outside the movement loop in one of three ways: straight to the crash
    /// handler when again is set, the forced ascent if the revive was already used, otherwise the
    /// revive panel with spawning, oxygen and input stopped.
    /// </summary>
    public void ForceGameOver()
    {
        if (again)
        {
            onCrashed();
            return;
        }
        canInteract = false;
        if (RevivirPanel.hasUsedRevivir)
        {
            DefinitivamenteDie();
            return;
        }
        revive?.gameObject.SetActive(true);
        OxygenBar.script?.StopAllRoutines();
        Spawner.spawner?.StopSpawn();
        gameplayUI?.HidePanel();
        currentInput?.StopAll();
    }

    /// <summary>
    /// The swimmer is not ended here: it rises at twice verticalVelocity, undamped, until
    /// MovementUpdate sees the surface and calls onCrashed.
    /// </summary>
    public void DefinitivamenteDie()
    {
        forcedGameOver = true;
        rb.velocity = new Vector2(horizontalVelocity, 2f * verticalVelocity);
    }

    /// <summary>
    /// Returns true because DeathLoop places the swimmer exactly at SurfaceY, which still passes
    /// the loop's surface test; going on would start another DeathLoop every frame.
    /// </summary>
    public bool CallDeathLoop()
    {
        StartRoutine(DeathLoop());
        return true;
    }

    /// <summary>
    /// Does the game-over work once, then spends the following frames turning the swimmer upright.
    /// </summary>
    public IEnumerator DeathLoop()
    {
        RevivirPanel.hasUsedRevivir = false;
        gameOverUI?.gameObject.SetActive(true);
        isOnSurface = true;
        canInteract = false;
        resetScore = true;
        currentInput?.StopAll();
        var p = transform.position;
        transform.position = new Vector3(p.X, Tunables.SurfaceY, p.Z);
        rb.velocity = Vector2.Zero;
        source?.PlayOneShot(waterOut);
        PlayerBehaviour.player?.playerAnim?.SetBool(PlayerBehaviour.GameOverParam, true);
        SongManager.manager?.Distort(0.75f);
        FollowObjectManager.follow?.GameOverPerspective();
        CameraEffects.camFX?.NearCamera();
        Spawner.spawner?.StopSpawn();
        OxygenBar.script?.StopAllRoutines();
        gameplayUI?.HidePanel();
        while (true)
        {
            if (transform.eulerAngles.LengthSquared() < 1e-10f)
            {
                particles?.Stop();
                yield break;
            }
            // Covers a share of the remaining turn each frame, 12% at dt 0.02, so it slows as it
            // nears upright; the tiny threshold above ends it and only then stops the particles.
            transform.rotation = EulerMath.Nlerp(transform.rotation, Quaternion.Identity, Math.Clamp(6f * Time.deltaTime, 0f, 1f));
            yield return null;
        }
    }

    internal static void ResetStatics() => script = null;
}

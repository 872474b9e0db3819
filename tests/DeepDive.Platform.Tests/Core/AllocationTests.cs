/*
 * Proves that running frames and searching lists by reference put nothing on the managed heap. The
 * frame test fills a scene with Busy objects that use routines, tweens, events, physics and input
 * together, warms it up, and then compares the thread's allocated bytes before and after 3000 more
 * frames. Anything that allocates even once in that stretch fails the test, so the helpers keep
 * their waits, delegates and input sample for reuse.
 */
using System.Collections;
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Events;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Tweening;

namespace DeepDive.Platform.Tests.Core;

public sealed class AllocationTests
{
    /// <summary>Plays like a busy game object: moves, waits in routines, re-arms tweens, raises an event.</summary>
    sealed class Busy : Behaviour
    {
        public GameEvent? tick;
        public GameObject? pooled;
        public Body2D? body;
        /// <summary>
        /// Waits are held in fields because a `new` at each yield would allocate on every pass of
        /// the loop.
        /// </summary>
        readonly WaitForSeconds _short = new(0.05f);
        readonly WaitForSecondsRealtime _real = new(0.1f);
        WaitUntil? _until;
        /// <summary>
        /// Turning a method into a delegate allocates, so it is done once in `Awake` and the same
        /// objects are passed each time.
        /// </summary>
        Action? _rearm, _bounce;
        int _frames, _calls;

        protected override void Awake()
        {
            _until = new WaitUntil(() => _frames % 3 == 0);
            _rearm = Rearm;
            _bounce = Bounce;
        }

        protected override void Start()
        {
            StartRoutine(Waits());
            StartRoutine(Frames());
            Rearm();
            Bounce();
        }

        /// <summary>
        /// The loop never ends, so one iterator serves the whole run.
        /// </summary>
        IEnumerator Waits()
        {
            while (true)
            {
                yield return _short;
                yield return _real;
                yield return _until;
                yield return WaitForEndOfFrame.instance;
            }
        }

        IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                if (pooled != null && _frames % 50 == 0) pooled.SetActive(!pooled.activeSelf);
            }
        }

        /// <summary>
        /// Each call schedules the next one 0.1 s later, an endless chain that would allocate if
        /// finished tweens were not reused.
        /// </summary>
        void Rearm() { _calls++; Tween.DelayedCall(0.1f, _rearm!, this); }
        void Bounce()
        {
            var to = transform.localPosition.X > 0 ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);
            Tween.MoveLocal(this, to, 0.3f).SetEase(Ease.InOutSine).OnComplete(_bounce);
        }

        protected override void Update()
        {
            _frames++;
            tick?.Invoke();
            // Turning round every 40 frames keeps the body from drifting away.
            if (body != null && _frames % 40 == 0) body.velocity = -body.velocity;
        }

        /// <summary>
        /// The value changes every frame, stepping through 1.00 to 1.07, so the transform never
        /// gets a frame without a change.
        /// </summary>
        protected override void LateUpdate() => transform.localScale = new Vector3(1 + (_frames & 7) * 0.01f, 1, 1);
    }

    /// <summary>Shown and hidden now and then; a fresh routine per showing would allocate its iterator, so none here.</summary>
    sealed class Pooled : Behaviour
    {
        public int shown;
        protected override void OnEnable() => shown++;
        protected override void Update() => transform.Translate(Vector3.UnitX);
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        var t = new TestScene(1f / 60f);
        Tween.Init(64);
        var tick = new GameEvent();
        int ticks = 0;
        Action onTick = () => ticks++;
        tick.AddListener(onTick);
        // The same delegate is added twice and must be called twice per `Invoke`.
        tick.AddListener(onTick);
        var sample = new InputState();
        var pooled = new GameObject("pooled", active: false);
        var pooledPart = pooled.AddComponent<Pooled>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("busy" + i);
            var body = go.AddComponent<Body2D>();
            body.velocity = new Vector2(0.5f, -0.25f * i);
            var busy = go.AddComponent<Busy>();
            busy.tick = tick;
            busy.body = body;
            // Only one object may toggle `pooled`: six toggles in one frame would cancel out.
            busy.pooled = i == 0 ? pooled : null;
            new GameObject("child", go.transform).AddComponent<Body2D>().velocity = Vector2.UnitY;
        }

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Space changes state every 16 frames, so presses and releases occur as well as
                // held keys.
                sample.keys[(int)Key.Space] = (i & 16) != 0;
                Input.Apply(sample);
                t.Step();
            }
        }

        // Lets one-time costs and growing collections settle; 600 frames cover six full
        // show-and-hide cycles of 100 frames.
        Run(600);
        int routines = t.scene.runningRoutines;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checked only after the counter has been read, as the asserts may allocate themselves.
        Assert.Equal(0, allocated);
        // 3600 frames with a toggle every 50 make 72 toggles, about 36 of them showings.
        Assert.True(pooledPart.shown > 30);
        // Six objects times two listeners times 3000 frames is 36000; the warm-up comes on top.
        Assert.True(ticks > 6 * 2 * 3000 - 1);
        Assert.Equal(routines, t.scene.runningRoutines); // the loops kept running
        Assert.True(t.scene.runningRoutines >= 12);
    }

    // Element types no other test looks up: the runtime has made no comparer for them yet.
    sealed class Found;
    sealed class Held;
    sealed class Removed;

    [Fact]
    public void TheFirstLookupInAListOfObjectsAllocatesNothing()
    {
        // Three element types, one per method, so that no call can prepare anything for the next.
        // `List<T>.IndexOf` would go through a default comparer created on first use for the type.
        var found = new List<Found> { new(), new() };
        var held = new List<Held> { new() };
        var removed = new List<Removed> { new(), new() };
        var last = found[1];
        var gone = removed[0];
        var stranger = new Held();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Results go into locals so that the asserts stay outside the measured stretch.
        int at = found.IndexOfReference(last);
        bool has = held.ContainsReference(held[0]), hasStranger = held.ContainsReference(stranger);
        bool took = removed.RemoveReference(gone);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1, at);
        Assert.True(has);
        Assert.False(hasStranger);
        Assert.True(took);
        Assert.DoesNotContain(gone, removed);
        Assert.Single(removed);
    }
}

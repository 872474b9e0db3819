using System.Collections;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.Core;

/// <summary>Runs the scene's step routines and resumes each on the frame its wait is over.</summary>
internal sealed class RoutineScheduler
{
    // Time waits end when the clock reaches the deadline; the tolerance absorbs float steps like 0.1.
    const double Epsilon = 1e-6;

    readonly List<Routine> _active = new();
    readonly Stack<Routine> _pool = new();
    readonly List<(Routine routine, int generation)> _walk = new();
    bool _inEndOfFrame;

    public int activeCount => _active.Count;

    public void MakeRoom(int more)
    {
        _active.EnsureCapacity(_active.Count + more);
        _walk.EnsureCapacity(_active.Count + more);
        for (int i = 0; i < more; i++) _pool.Push(new Routine());
    }

    public RoutineHandle Start(Behaviour owner, IEnumerator body, Routine? parent)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.generation++;
        r.running = true;
        r.owner = owner;
        r.body = body;
        r.parent = parent;
        r.child = null;
        r.wait = Routine.Wait.None;
        r.chainFrom = Routine.Wait.None;
        r.scheduler = this;
        _active.Add(r);
        owner.routines.Add(r);
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    /// <summary>Runs the routine until its next wait; the wait is tested at once where that applies.</summary>
    void Advance(Routine r)
    {
        int generation = r.generation;
        while (r.running && r.generation == generation)
        {
            bool more;
            try { more = r.body!.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(r.owner?.ToString() ?? "routine", e);
                more = false;
            }
            // Stopped from inside its own step (and maybe already reused by a routine it started).
            if (!r.running || r.generation != generation) return;
            if (!more) { Finish(r); return; }
            if (!SetWait(r, r.body!.Current)) return; // waiting
        }
    }

    /// <summary>Installs the wait; returns true when it is already over and the routine goes on at once.</summary>
    bool SetWait(Routine r, object? y)
    {
        // Back-to-back waits on the same clock start from the last deadline, keeping leftover time.
        var chainFrom = r.chainFrom;
        r.chainFrom = Routine.Wait.None;
        switch (y)
        {
            case null:
                r.wait = Routine.Wait.Frame;
                r.readyFrame = Time.frameCount + 1;
                return false;
            case WaitForSeconds ws:
                r.wait = Routine.Wait.Seconds;
                r.deadline = (chainFrom == Routine.Wait.Seconds ? r.deadline : Time.timeAsDouble) + ws.seconds;
                return false;
            case WaitForSecondsRealtime wr:
                r.wait = Routine.Wait.Realtime;
                r.deadline = (chainFrom == Routine.Wait.Realtime ? r.deadline : Time.realtimeAsDouble) + wr.seconds;
                return false;
            case WaitUntil wu:
                bool over;
                try { over = wu.condition(); }
                catch (Exception e)
                {
                    Debug.LogException(r.owner?.ToString() ?? "routine", e);
                    Stop(r);
                    return false;
                }
                if (over) return true;
                r.wait = Routine.Wait.Until;
                r.condition = wu.condition;
                return false;
            case WaitForEndOfFrame:
                r.wait = Routine.Wait.EndOfFrame;
                r.readyFrame = _inEndOfFrame ? Time.frameCount + 1 : Time.frameCount;
                return false;
            case IEnumerator nested:
                r.wait = Routine.Wait.Child;
                var h = Start(r.owner!, nested, r);
                if (h.TryGet(out var c)) { r.child = c; return false; }
                r.wait = Routine.Wait.None;
                return r.running;
            case RoutineHandle other:
                if (!other.TryGet(out var o)) return true;
                r.wait = Routine.Wait.Until;
                r.condition = null;
                r.child = o; // watched, not owned
                r.watchGeneration = o.generation;
                return false;
            default:
                // Anything else waits one frame, as an unknown yield value would.
                r.wait = Routine.Wait.Frame;
                r.readyFrame = Time.frameCount + 1;
                return false;
        }
    }

    void Finish(Routine r)
    {
        var parent = r.parent;
        Release(r);
        // A child that ends during its first step has not been linked yet: its parent goes on by itself.
        if (parent != null && parent.running && parent.wait == Routine.Wait.Child && parent.child == r)
        {
            parent.child = null;
            parent.wait = Routine.Wait.None;
            Advance(parent);
        }
    }

    public void Stop(Routine r)
    {
        if (!r.running) return;
        if (r.child != null && r.wait == Routine.Wait.Child) Stop(r.child);
        var parent = r.parent;
        Release(r);
        // A parent whose nested routine was stopped goes on as if it had finished.
        if (parent != null && parent.running && parent.wait == Routine.Wait.Child && parent.child == r)
        {
            parent.child = null;
            parent.wait = Routine.Wait.Frame;
            parent.readyFrame = Time.frameCount + 1;
        }
    }

    void Release(Routine r)
    {
        r.running = false;
        r.owner?.routines.RemoveReference(r);
        (r.body as IDisposable)?.Dispose();
        r.owner = null;
        r.body = null;
        r.parent = null;
        r.child = null;
        r.condition = null;
        int i = _active.IndexOfReference(r);
        if (i >= 0) _active.RemoveAt(i);
        _pool.Push(r);
    }

    /// <summary>Frame step: resumes routines waiting on frames, time or conditions.</summary>
    public void ResumeWaiting()
    {
        double now = Time.timeAsDouble, real = Time.realtimeAsDouble;
        int frame = Time.frameCount;
        // Routines started while walking run their first step themselves; walk only what was there.
        Snapshot();
        for (int i = 0; i < _walk.Count; i++)
        {
            var (r, gen) = _walk[i];
            if (!r.running || r.generation != gen) continue;
            bool ready;
            switch (r.wait)
            {
                case Routine.Wait.Frame: ready = frame >= r.readyFrame; break;
                case Routine.Wait.Seconds: ready = now + Epsilon >= r.deadline; break;
                case Routine.Wait.Realtime: ready = real + Epsilon >= r.deadline; break;
                case Routine.Wait.Until:
                    if (r.condition != null)
                    {
                        try { ready = r.condition(); }
                        catch (Exception e) { Debug.LogException(r.owner?.ToString() ?? "routine", e); Stop(r); ready = false; }
                    }
                    else ready = r.child == null || !r.child.running || r.child.generation != r.watchGeneration;
                    break;
                default: ready = false; break;
            }
            if (!ready || !r.running) continue;
            var finished = r.wait;
            r.wait = Routine.Wait.None;
            r.condition = null;
            r.child = null;
            r.chainFrom = finished is Routine.Wait.Seconds or Routine.Wait.Realtime ? finished : Routine.Wait.None;
            Advance(r);
        }
        _walk.Clear();
    }

    /// <summary>Frame step after drawing: resumes routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        _inEndOfFrame = true;
        int frame = Time.frameCount;
        Snapshot();
        for (int i = 0; i < _walk.Count; i++)
        {
            var (r, gen) = _walk[i];
            if (!r.running || r.generation != gen || r.wait != Routine.Wait.EndOfFrame || r.readyFrame > frame) continue;
            r.wait = Routine.Wait.None;
            Advance(r);
        }
        _walk.Clear();
        _inEndOfFrame = false;
    }

    void Snapshot()
    {
        _walk.Clear();
        for (int i = 0; i < _active.Count; i++) _walk.Add((_active[i], _active[i].generation));
    }

    public void StopAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (i < _active.Count) Stop(_active[i]);
    }
}

using System.Collections;

namespace Island.Engine;

public sealed partial class GameEngine
{
    internal Routine StartRoutine(Component owner, string? name, IEnumerator body)
    {
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy || !owner.Enabled)
        {
            Log.Warning($"Routine {name ?? body.GetType().Name} not started: '{owner.GameObject?.Name}' is inactive or disabled");
            return Routine.Finished(name);
        }
        var r = new Routine(owner, name, body);
        _routines.Add(r);
        r.LastFrame = Time.FrameCount;
        Advance(r); // the first step runs inside the start call
        return r;
    }

    /// <summary>A routine not tied to a component (hosts, tools); stopped only by handle.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(null, null, body);
        _routines.Add(r);
        r.LastFrame = Time.FrameCount;
        Advance(r);
        return r;
    }

    internal void StopRoutine(Routine r) => r.IsDone = true;

    internal void StopRoutines(Component owner, string? name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner) && (name == null || r.Name == name)) r.IsDone = true;
        }
    }

    public int RunningRoutineCount
    {
        get { int n = 0; foreach (var r in _routines) if (!r.IsDone) n++; return n; }
    }

    // Routines that yielded WaitEndOfFrame since the last end-of-frame pass; none lets that pass skip the list.
    private int _endOfFrameWaits;

    private void ResumeRoutines(bool endOfFrame)
    {
        if (endOfFrame)
        {
            if (_endOfFrameWaits == 0) return;
            _endOfFrameWaits = 0;
        }
        int frame = Time.FrameCount;
        int count = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            bool waitsEnd = r.Wait is WaitEndOfFrame;
            if (waitsEnd != endOfFrame) continue;
            if (!endOfFrame && r.LastFrame >= frame) continue;
            bool ready;
            try { ready = Ready(r); }
            catch (Exception e)
            {
                // a throwing wait condition ends its routine, never the frame
                Fail(r, r.Stack.Count > 0 ? r.Stack.Peek() : null, e);
                continue;
            }
            if (!ready) continue;
            r.LastFrame = frame;
            Advance(r);
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.Wait)
        {
            case null: return true;
            case WaitSeconds: return Time.Time >= r.ResumeAt;
            case WaitRealSeconds: return Time.RealtimeSinceStartup >= r.ResumeAt;
            case WaitEndOfFrame: return true;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case IWaitable op: return op.IsDone;
            default: return true;
        }
    }

    private void Fail(Routine r, IEnumerator? top, Exception e)
    {
        if (r.Owner != null) ReportHookError(r.Owner, "routine " + (r.Name ?? top?.GetType().Name), e);
        else Log.Error($"Routine failed: {e}");
        r.IsDone = true;
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(r, top, e);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                r.Wait = null;
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                // the enclosing routine continues at once, as if the nested one were inline
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Wait = y;
            switch (y)
            {
                case WaitEndOfFrame: _endOfFrameWaits++; break;
                case WaitSeconds s: r.ResumeAt = Time.Time + s.Seconds; break;
                // real time is the uncapped clock: a stalled frame still counts in full
                case WaitRealSeconds s: r.ResumeAt = Time.RealtimeSinceStartup + s.Seconds; break;
            }
            return;
        }
    }
}

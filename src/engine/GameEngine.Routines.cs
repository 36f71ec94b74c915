using System.Collections;

namespace Island.Engine;

public sealed partial class GameEngine
{
    // What a routine waits on, kept beside it so the frame's pass over thousands of waiting routines reads
    // one array in order instead of each routine and its wait object.
    private enum WaitKind : byte { Next, Seconds, RealSeconds, EndOfFrame, Until, While, Waitable }

    private struct RoutineSlot
    {
        public Component? Owner;
        public Func<bool>? Condition;
        public double ResumeAt;
        public int LastFrame;
        public WaitKind Kind;
        public bool Done;
    }

    private RoutineSlot[] _slots = new RoutineSlot[16];
    // Finished routines still in the list; they are dropped together once enough have gathered.
    private int _routinesDone;

    private Routine AddRoutine(Component? owner, string? name, IEnumerator body)
    {
        var r = new Routine(owner, name, body) { Engine = this, Slot = _routines.Count };
        if (_routines.Count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[r.Slot] = new RoutineSlot { Owner = owner, LastFrame = Time.FrameCount };
        _routines.Add(r);
        return r;
    }

    internal Routine StartRoutine(Component owner, string? name, IEnumerator body)
    {
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy || !owner.Enabled)
        {
            Log.Warning($"Routine {name ?? body.GetType().Name} not started: '{owner.GameObject?.Name}' is inactive or disabled");
            return Routine.Finished(name);
        }
        owner.HasRoutines = true;
        var r = AddRoutine(owner, name, body);
        Advance(r); // the first step runs inside the start call
        return r;
    }

    /// <summary>A routine not tied to a component (hosts, tools); stopped only by handle.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = AddRoutine(null, null, body);
        Advance(r);
        return r;
    }

    internal void StopRoutine(Routine r) => r.IsDone = true;

    internal void StopRoutines(Component owner, string? name)
    {
        if (!owner.HasRoutines) return;
        var slots = _slots;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (slots[i].Done || !ReferenceEquals(slots[i].Owner, owner)) continue;
            var r = _routines[i];
            if (name == null || r.Name == name) r.IsDone = true;
        }
    }

    internal void RoutineDone(int slot)
    {
        ref var s = ref _slots[slot];
        if (s.Done) return;
        s.Done = true;
        s.Condition = null;
        _routinesDone++;
    }

    public int RunningRoutineCount => _routines.Count - _routinesDone;

    /// <summary>Drops finished routines, keeping the order of the rest; run at the end of a frame.</summary>
    private void DropFinishedRoutines()
    {
        int count = _routines.Count;
        if (_routinesDone == 0 || (_routinesDone < 64 && _routinesDone * 8 < count)) return;
        var slots = _slots;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (slots[i].Done) { r.Slot = -1; continue; }
            if (n != i)
            {
                _routines[n] = r;
                slots[n] = slots[i];
                r.Slot = n;
            }
            n++;
        }
        _routines.RemoveRange(n, count - n);
        Array.Clear(slots, n, count - n);
        _routinesDone = 0;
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
            // by index: a routine started in a step below can grow the array
            var s = _slots[i];
            if (s.Done) continue;
            bool waitsEnd = s.Kind == WaitKind.EndOfFrame;
            if (waitsEnd != endOfFrame) continue;
            if (!endOfFrame && s.LastFrame >= frame) continue;
            bool ready;
            try { ready = Ready(in s, i); }
            catch (Exception e)
            {
                // a throwing wait condition ends its routine, never the frame
                var failed = _routines[i];
                Fail(failed, failed.Stack.Count > 0 ? failed.Stack.Peek() : null, e);
                continue;
            }
            if (!ready) continue;
            _slots[i].LastFrame = frame;
            Advance(_routines[i]);
        }
    }

    private bool Ready(in RoutineSlot s, int i) => s.Kind switch
    {
        WaitKind.Seconds => Time.Time >= s.ResumeAt,
        WaitKind.RealSeconds => Time.RealtimeSinceStartup >= s.ResumeAt,
        WaitKind.Until => s.Condition!(),
        WaitKind.While => !s.Condition!(),
        WaitKind.Waitable => ((IWaitable)_routines[i].Wait!).IsDone,
        _ => true,
    };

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
                SetWait(r, null);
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
            SetWait(r, y);
            return;
        }
    }

    private void SetWait(Routine r, object? y)
    {
        r.Wait = y;
        if (r.Slot < 0) return;
        ref var s = ref _slots[r.Slot];
        s.Condition = null;
        switch (y)
        {
            case null: s.Kind = WaitKind.Next; break;
            case WaitEndOfFrame: s.Kind = WaitKind.EndOfFrame; _endOfFrameWaits++; break;
            case WaitSeconds w: s.Kind = WaitKind.Seconds; s.ResumeAt = Time.Time + w.Seconds; break;
            // real time is the uncapped clock: a stalled frame still counts in full
            case WaitRealSeconds w: s.Kind = WaitKind.RealSeconds; s.ResumeAt = Time.RealtimeSinceStartup + w.Seconds; break;
            case WaitUntil u: s.Kind = WaitKind.Until; s.Condition = u.Condition; break;
            case WaitWhile w: s.Kind = WaitKind.While; s.Condition = w.Condition; break;
            case IWaitable: s.Kind = WaitKind.Waitable; break;
            default: s.Kind = WaitKind.Next; break;
        }
    }
}

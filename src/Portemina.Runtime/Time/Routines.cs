using System.Collections;

namespace Portemina.Runtime;

/// <summary>Waits a routine can yield. Yielding null waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits seconds of game time; holds while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }
/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }
public sealed class WaitForFixedUpdate : YieldInstruction { }
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>
/// A waiting routine is looked at only by the Tick of its own phase.
/// </summary>
internal enum RoutinePhase { AfterFixedUpdate, AfterUpdate, EndOfFrame }

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// The top iterator is the one being stepped; those below are its callers, each resumed when
    /// the one above it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    /// <summary>
    /// Read against unscaled time when realtime is set, else game time, and only if neither
    /// waitingFor nor until is set.
    /// </summary>
    internal float resumeAt;
    internal bool realtime;
    internal Func<bool>? until;
    internal Routine? waitingFor;
    internal RoutinePhase phase = RoutinePhase.AfterUpdate;
    /// <summary>
    /// Earliest frameCount at which the routine may resume; 0 lifts the limit.
    /// </summary>
    internal int minFrame;
    /// <summary>
    /// Also true after a stop, an error or a refused start, so a routine waiting on this one
    /// resumes in those cases too.
    /// </summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines: C# iterators that yield waits.</summary>
internal sealed class RoutineScheduler(GameWorld world)
{
    readonly List<Routine> _running = new();

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            world.Log($"Routine not started: '{owner.gameObject.name}' is inactive");
            r.IsDone = true;
            return r;
        }
        _running.Add(r);
        Advance(r); // a routine runs up to its first wait inside the call that starts it
        return r;
    }

    // Stopped routines are only marked here and swept at the end of a tick, so the list never shifts mid-walk.
    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.owner == owner) r.IsDone = true;
    }

    public void Tick(RoutinePhase phase)
    {
        if (_running.Count == 0) return;
        int n = _running.Count; // routines started during the tick wait for the next one
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.phase != phase || !Ready(r)) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    bool Ready(Routine r)
    {
        if (world.Time.frameCount < r.minFrame) return false;
        if (r.waitingFor != null) return r.waitingFor.IsDone;
        if (r.until != null) return r.until();
        float now = r.realtime ? world.Time.unscaledTime : world.Time.time;
        return now >= r.resumeAt - 1e-5f;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    void Advance(Routine r)
    {
        r.waitingFor = null;
        r.until = null;
        r.resumeAt = 0;
        r.realtime = false;
        r.phase = RoutinePhase.AfterUpdate;
        r.minFrame = world.Time.frameCount + 1;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log($"Error in routine of {r.owner.GetType().Name} on '{r.owner.gameObject.name}': {e}");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    r.resumeAt = world.Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.realtime = true;
                    r.resumeAt = world.Time.unscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.until = w.Condition;
                    r.minFrame = 0;
                    return;
                case WaitWhile w:
                    r.until = Negate(w.Condition);
                    r.minFrame = 0;
                    return;
                case WaitForFixedUpdate:
                    r.phase = RoutinePhase.AfterFixedUpdate;
                    r.minFrame = 0;
                    return;
                case WaitForEndOfFrame:
                    r.phase = RoutinePhase.EndOfFrame;
                    r.minFrame = 0;
                    return;
                case Routine other:
                    if (!other.IsDone) { r.waitingFor = other; r.minFrame = 0; return; }
                    continue;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default: // null or anything else: one frame
                    return;
            }
        }
        r.IsDone = true;
    }

    // Kept out of Advance: a lambda there would cost a closure on every step of every routine.
    static Func<bool> Negate(Func<bool> condition) => () => !condition();
}

/// <summary>Delayed calls of a component's methods by name, in game time.</summary>
internal sealed class InvokeScheduler(GameWorld world)
{
    sealed class Entry
    {
        public Component? owner;
        public string? method;
        public Action? action;
        public float due;
        public float repeat;
        public bool cancelled;
    }

    readonly List<Entry> _entries = new();
    static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> Methods = new();

    public void Add(Component owner, string method, float seconds, float repeat)
    {
        if (Lookup(owner.GetType(), method) == null)
        {
            world.Log($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _entries.Add(new Entry { owner = owner, method = method, due = world.Time.time + Math.Max(0, seconds), repeat = repeat });
    }

    public void AddAction(Action action, float seconds) =>
        _entries.Add(new Entry { action = action, due = world.Time.time + Math.Max(0, seconds), repeat = -1 });

    static System.Reflection.MethodInfo? Lookup(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            m = null;
            for (var type = t; type != null && m == null; type = type.BaseType)
                m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Methods[(t, name)] = m;
            return m;
        }
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (e.owner == owner && (method == null || e.method == method)) e.cancelled = true;
    }

    public bool IsInvoking(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.cancelled && e.owner == owner && (method == null || e.method == method)) return true;
        return false;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    public void Tick()
    {
        if (_entries.Count == 0) return;
        float now = world.Time.time;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.cancelled || now < e.due - 1e-5f) continue;
            if (e.owner != null)
            {
                if (e.owner.destroyed) { e.cancelled = true; continue; }
                var m = Lookup(e.owner.GetType(), e.method!);
                if (e.repeat > 0) e.due += e.repeat; else e.cancelled = true;
                try { m!.Invoke(e.owner, null); }
                catch (Exception ex) { world.Log($"Error in {e.owner.GetType().Name}.{e.method}: {ex.InnerException ?? ex}"); }
            }
            else
            {
                e.cancelled = true;
                try { e.action!(); }
                catch (Exception ex) { world.Log($"Error in delayed action: {ex}"); }
            }
        }
        _entries.RemoveAll(static e => e.cancelled);
    }
}

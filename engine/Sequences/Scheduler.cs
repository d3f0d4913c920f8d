/*
 * Runs timed sequences: iterators that yield a Wait between steps. Start takes a Seq from the pool
 * and runs its first step at once; Tick then picks the due entries, and Advance runs each to its
 * next wait. Stopping only clears Alive, and the entry stays listed until Compact, called at the
 * end of Tick and Clear, returns it to the pool. SequenceMethods turns a method name on a
 * component into such an iterator.
 */
using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>A started sequence; lets its starter ask whether it still runs or stop it.</summary>
public readonly struct SequenceHandle
{
    readonly Scheduler.Seq? _seq;
    /// <summary>
    /// Seq objects are reused, so the handle remembers which use it was made for. A handle from use
    /// 1 reads as not running once the same Seq is started as use 2, and its Stop cannot end the
    /// newcomer.
    /// </summary>
    readonly int _generation;
    internal SequenceHandle(Scheduler.Seq? seq) { _seq = seq; _generation = seq?.Generation ?? 0; }
    public bool IsRunning => _seq != null && _seq.Generation == _generation && _seq.Alive;
    public void Stop() { if (IsRunning) _seq!.Alive = false; }
}

/// <summary>
/// Runs timed sequences. A sequence's first step runs inside Start; later steps run in <see cref="Tick"/>
/// on the first frame whose scaled time has reached the wait's end, and never in the frame that began the wait.
/// </summary>
public sealed class Scheduler
{
    internal sealed class Seq
    {
        public Component Owner = null!;
        public string? Name;
        public IEnumerator<Wait> Routine = null!;
        public List<IEnumerator<Wait>>? Outer; // enclosing routines while an inner one runs
        public double ResumeAt;
        public long YieldFrame;
        public bool Alive;
        public int Generation;
    }

    readonly GameTime _time;
    readonly List<Seq> _running = new();
    readonly Stack<Seq> _pool = new();
    /// <summary>
    /// Slack for floating-point rounding: a wait ending at 1.0 is already due at 0.9999995 instead
    /// of slipping a whole frame.
    /// </summary>
    const double Epsilon = 1e-6;

    public Scheduler(GameTime time) => _time = time;

    /// <summary>Sequences that are still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _running) if (s.Alive) n++;
            return n;
        }
    }

    public int CountByName(Component owner, string name)
    {
        int n = 0;
        foreach (var s in _running) if (s.Alive && s.Owner == owner && s.Name == name) n++;
        return n;
    }

    /// <summary>
    /// For an inactive owner the default handle comes back, which reads as not running, and the
    /// routine takes no step. An exception in the first step reaches the caller.
    /// </summary>
    internal SequenceHandle Start(Component owner, IEnumerator<Wait> routine, string? name)
    {
        if (!owner.IsAttached || !owner.GameObject.ActiveInHierarchy)
            return default; // an inactive object cannot own a sequence
        var s = _pool.Count > 0 ? _pool.Pop() : new Seq();
        s.Owner = owner;
        s.Name = name;
        s.Routine = routine;
        s.Outer = null;
        s.Alive = true;
        s.Generation++;
        _running.Add(s);
        var handle = new SequenceHandle(s);
        Advance(s);
        return handle;
    }

    public void StopByName(Component owner, string name)
    {
        // Only flags change here, so a step may call this while Tick is walking the list.
        foreach (var s in _running)
            if (s.Alive && s.Owner == owner && s.Name == name) s.Alive = false;
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var s in _running)
            if (s.Alive && s.Owner == owner) s.Alive = false;
    }

    /// <summary>Ends every sequence whose owner lies in that subtree (it was deactivated or removed).</summary>
    internal void StopInSubtree(GameObject root)
    {
        foreach (var s in _running)
        {
            if (!s.Alive) continue;
            if (s.Owner.GameObject.IsWithin(root)) s.Alive = false;
        }
    }

    public void Clear()
    {
        foreach (var s in _running) s.Alive = false;
        Compact();
    }

    /// <summary>Resumes every sequence that is due. Sequences started during the tick wait for a later frame.</summary>
    public void Tick()
    {
        // Sequences started by a step are appended past n, so this pass does not reach them.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.Alive || s.YieldFrame >= _time.FrameCount) continue;
            if (_time.Time + Epsilon < s.ResumeAt) continue;
            Advance(s);
        }
        Compact();
    }

    /// <summary>
    /// Steps the routine until it yields a real wait, ends or is stopped. Nesting costs no frame:
    /// on Wait.For(inner) the outer routine is pushed on Outer and inner takes its first step at
    /// once; when inner ends, outer is popped and goes on in the same loop.
    /// </summary>
    void Advance(Seq s)
    {
        while (s.Alive)
        {
            bool more;
            try
            {
                more = s.Routine.MoveNext();
            }
            catch
            {
                s.Alive = false;
                throw;
            }
            if (!s.Alive) return; // stopped itself (by name) inside the step
            if (!more)
            {
                if (s.Outer is { Count: > 0 })
                {
                    s.Routine = s.Outer[^1];
                    s.Outer.RemoveAt(s.Outer.Count - 1);
                    continue;
                }
                s.Alive = false;
                return;
            }
            var w = s.Routine.Current;
            switch (w.Kind)
            {
                // With a null Inner this case does not match, and the default applies: resume on
                // the next frame.
                case WaitKind.Sequence when w.Inner != null:
                    (s.Outer ??= new()).Add(s.Routine);
                    s.Routine = w.Inner;
                    continue;
                case WaitKind.Seconds:
                    // A negative wait counts as 0, which YieldFrame still holds back until the
                    // next frame.
                    s.ResumeAt = _time.Time + Math.Max(0f, w.Duration);
                    break;
                default:
                    s.ResumeAt = _time.Time;
                    break;
            }
            s.YieldFrame = _time.FrameCount;
            return;
        }
    }

    /// <summary>
    /// Slides live entries down over dead ones, keeping their order: [A, dead B, C] becomes [A, C]
    /// and the last slot is cut. Generation is kept, for the next Start to raise.
    /// </summary>
    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Alive) _running[w++] = s;
            else
            {
                s.Routine = null!;
                s.Owner = null!;
                s.Outer = null;
                _pool.Push(s);
            }
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}

/// <summary>Finds a component's sequence method by name once and keeps an open delegate to it.</summary>
static class SequenceMethods
{
    static readonly Dictionary<(Type, string), Func<Component, IEnumerator<Wait>>> Cache = new();
    static readonly Lock Gate = new();

    public static IEnumerator<Wait> Invoke(Component c, string name)
    {
        Func<Component, IEnumerator<Wait>>? f;
        var key = (c.GetType(), name);
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out f))
            {
                // Type.EmptyTypes selects the overload without parameters. A private method
                // declared on a base class is not found this way; a protected one is.
                var m = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new MissingMethodException($"{c.GetType().Name} has no sequence named '{name}'");
                if (m.ReturnType != typeof(IEnumerator<Wait>))
                    throw new MissingMethodException($"{c.GetType().Name}.{name} is not a timed sequence");
                f = BuildCaller(c.GetType(), m);
                Cache[key] = f;
            }
        }
        return f(c);
    }

    /// <summary>
    /// The component's type is known only at run time, so Typed is closed over it by reflection.
    /// Once cached, later calls for that type and name go straight through the delegate.
    /// </summary>
    static Func<Component, IEnumerator<Wait>> BuildCaller(Type t, MethodInfo m)
    {
        var open = typeof(SequenceMethods).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
        return (Func<Component, IEnumerator<Wait>>)open.Invoke(null, [m])!;
    }

    static Func<Component, IEnumerator<Wait>> Typed<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Func<T, IEnumerator<Wait>>>();
        return c => d((T)c);
    }
}

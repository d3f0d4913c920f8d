using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Hexhouse.Engine;

/// <summary>Leaves a component member out of <see cref="StateDigest"/> (a cache, a counter of real time).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DigestIgnoreAttribute : Attribute { }

/// <summary>
/// A 64-bit FNV-1a digest of a scene's state, so two runs can be compared by one line. It covers every
/// object in tree order (path, tag, layer, active flag, local transform) and every component's public
/// fields and get/set properties of plain data: numbers, bools, strings, enums, structs of those
/// (vectors), links to scene things (by path, never followed) and arrays and lists of these. Floats are
/// rounded to 1e-5 first, so -0 and last-bit noise do not change it. Delegates, handlers, sequences and
/// other objects are left out: they are wiring, not state.
/// </summary>
public static class StateDigest
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;
    const int MaxDepth = 4;

    /// <summary>The digest as 16 hex digits, as the headless host prints it after "state ".</summary>
    public static string Compute(Scene scene) => ComputeValue(scene).ToString("x16");

    public static ulong ComputeValue(Scene scene)
    {
        var h = new Hasher();
        h.Add(scene.Name);
        h.Add(scene.Index);
        foreach (var root in scene.Roots) AddObject(ref h, root);
        return h.Value;
    }

    static void AddObject(ref Hasher h, GameObject go)
    {
        if (go.IsDestroyed) return;
        h.Add(go.Path);
        h.Add(go.Tag);
        h.Add(go.Layer);
        h.Add(go.ActiveSelf);
        var t = go.Transform;
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
        foreach (var c in go.Components)
        {
            h.Add(c.GetType().FullName ?? c.GetType().Name);
            foreach (var m in MemberSchema.Of(c.GetType()).Digested)
            {
                h.Add(m.DigestName);
                object? v;
                try
                {
                    v = m.Get(c);
                }
                catch (TargetInvocationException)
                {
                    h.Add((byte)0xEE); // a getter that cannot answer now; the same in every equal run
                    continue;
                }
                AddValue(ref h, v, 0);
            }
        }
        foreach (var ch in go.Children) AddObject(ref h, ch);
    }

    static void AddValue(ref Hasher h, object? v, int depth)
    {
        switch (v)
        {
            case null: h.Add((byte)0); return;
            case bool b: h.Add(b); return;
            case float f: h.Add(f); return;
            case double d: h.Add(d); return;
            case string s: h.Add(s); return;
            case Enum e: h.Add(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case GameObject go: h.Add(go.IsDestroyed ? "(destroyed)" : go.Path); return;
            case Transform t: h.Add(t.GameObject.Path + ":Transform"); return;
            case Component c: h.Add(c.IsAttached ? c.GameObject.Path + ":" + c.GetType().Name : "(detached)"); return;
            case Vector3 v3: h.Add(v3); return;
            case Quaternion q: h.Add(q); return;
            case nint or nuint: return; // native handles differ between runs
        }
        var type = v.GetType();
        if (type.IsPrimitive)
        {
            h.Add(Convert.ToInt64(v is ulong u ? unchecked((long)u) : v, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (depth >= MaxDepth) return;
        if (v is IList list)
        {
            h.Add(list.Count);
            foreach (var e in list) AddValue(ref h, e, depth + 1);
            return;
        }
        if (type.IsValueType)
        {
            foreach (var f in MemberSchema.Of(type).Fields)
                AddValue(ref h, f.Get(v), depth + 1);
        }
    }

    struct Hasher
    {
        ulong _h;
        public Hasher() => _h = Offset;
        public readonly ulong Value => _h;

        void Byte(byte b)
        {
            _h ^= b;
            _h *= Prime;
        }

        void Word(ulong v)
        {
            for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(byte b) => Byte(b);
        public void Add(bool b) => Byte(b ? (byte)1 : (byte)2);
        public void Add(int v) => Word(unchecked((ulong)v));
        public void Add(long v) => Word(unchecked((ulong)v));

        public void Add(string s)
        {
            Word((ulong)s.Length);
            foreach (byte b in Encoding.UTF8.GetBytes(s)) Byte(b);
        }

        /// <summary>Rounded to 1e-5, so -0 equals 0 and noise below that does not count.</summary>
        public void Add(double d)
        {
            if (double.IsNaN(d)) { Word(0x7FF8_0000_0000_0001UL); return; }
            double r = Math.Round(d * 1e5);
            if (Math.Abs(r) < 9e18) Word(unchecked((ulong)(long)r));
            else Word(unchecked((ulong)BitConverter.DoubleToInt64Bits(d)));
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }
    }
}

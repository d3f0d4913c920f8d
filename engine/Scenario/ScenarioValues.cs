/*
 * Turns the text of a script line into values, compares scene values with such text, and prints
 * values for messages. Parse starts from the type to be written, as the set verb asks for it,
 * while Compare starts from the value found and lets its runtime type decide how the wanted text
 * is read. Both rest on the same readers for numbers, booleans and object paths. Text these
 * readers refuse becomes a ScenarioException, which the runner's Execute turns into one failed
 * line. Numbers use the invariant culture, and no state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>The words of a value in a script line, and the same text as written (for strings with spaces).</summary>
internal readonly record struct ValueText(string[] Tokens, string Raw)
{
    /// <summary>
    /// Taken from Raw, not from Tokens joined again, so the spacing inside a string stays as
    /// written.
    /// </summary>
    public string Text => ScenarioValues.Unquote(Raw);
}

/// <summary>Reading, comparing and printing the values a script names.</summary>
internal static class ScenarioValues
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Only ~ takes a tolerance. Compare accepts just == and != for values that are not numeric.
    /// </summary>
    public static readonly string[] Operators = ["==", "!=", "<", "<=", ">", ">=", "~"];

    /// <summary>
    /// Reduces a component or a transform to its owning object, so that links of different kinds
    /// can be compared or converted; anything else, null included, gives null.
    /// </summary>
    public static GameObject? AsObject(object? v) => v switch
    {
        GameObject g => g,
        Component c => c.GameObject,
        Transform t => t.GameObject,
        _ => null,
    };

    public static string Unquote(string raw)
    {
        raw = raw.Trim();
        // Quotes come off only when the second quote in the text is also its last character: "a b"
        // loses them, while "a" or "b" stays as written. The length check keeps a lone quote from
        // counting as both ends.
        return raw.Length >= 2 && raw[0] == '"' && raw[^1] == '"' && raw.IndexOf('"', 1) == raw.Length - 1 ? raw[1..^1] : raw;
    }

    /// <summary>Numbers and vectors as their components; <paramref name="single"/> when they are held in floats.</summary>
    public static bool TryNumbers(object? v, out double[] comps, out bool single)
    {
        single = v is float or Vector2 or Vector3 or Vector4 or Quaternion;
        // Anything not listed gives an empty array, which makes the method return false. That is
        // how Compare tells numeric values from the rest.
        comps = v switch
        {
            sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal => [Convert.ToDouble(v, Inv)],
            Vector2 a => [a.X, a.Y],
            Vector3 a => [a.X, a.Y, a.Z],
            Vector4 a => [a.X, a.Y, a.Z, a.W],
            Quaternion q => [q.X, q.Y, q.Z, q.W],
            _ => [],
        };
        return comps.Length > 0;
    }

    public static double ParseNumber(string s)
    {
        // The finite check refuses NaN and infinities, which TryParse accepts as words.
        if (double.TryParse(s, NumberStyles.Float, Inv, out double d) && double.IsFinite(d)) return d;
        throw new ScenarioException($"'{s}' is not a number");
    }

    /// <summary>A number a float holds: finite as a double is not enough (1e39 is infinite as a float).</summary>
    public static float ParseSingle(string s) => ToSingle(ParseNumber(s), s);

    static float ToSingle(double d, string written)
    {
        // The cast does not throw on a double too large for a float; it yields infinity, hence the
        // check after it. The written text is passed along only for the message.
        float f = (float)d;
        if (!float.IsFinite(f)) throw new ScenarioException($"'{written}' is too large for a float (at most 3.4e38 either way)");
        return f;
    }

    /// <summary>
    /// Joining before splitting makes the spacing irrelevant: the single token "(1,2,3)" and the
    /// three tokens "(1,", "2,", "3)" both give the words 1, 2 and 3.
    /// </summary>
    static string[] NumberWords(IEnumerable<string> tokens) =>
        string.Join(' ', tokens).Replace('(', ' ').Replace(')', ' ').Replace(',', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Numbers written "1 2 3" or "(1, 2, 3)".</summary>
    public static double[] ParseNumbers(IEnumerable<string> tokens)
    {
        var words = NumberWords(tokens);
        var r = new double[words.Length];
        for (int i = 0; i < words.Length; i++) r[i] = ParseNumber(words[i]);
        return r;
    }

    /// <summary>Floats written "1 2 3" or "(1, 2, 3)", exactly <paramref name="count"/> of them.</summary>
    public static float[] ParseSingles(IEnumerable<string> tokens, int count)
    {
        var words = NumberWords(tokens);
        if (words.Length != count) throw new ScenarioException($"wanted {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = ParseSingle(words[i]);
        return r;
    }

    public static Vector3 ParseVector3(IEnumerable<string> tokens)
    {
        var f = ParseSingles(tokens, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Null means the word is neither, which leaves the caller to throw with its own wording.
    /// </summary>
    public static bool? ParseBool(string s) => s.ToLowerInvariant() switch
    {
        "true" or "on" => true,
        "false" or "off" => false,
        _ => null,
    };

    static bool IsNull(string s) => s is "null" or "none";

    static bool IsLink(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>The script's text as a value of <paramref name="type"/>, for <c>set</c>.</summary>
    public static object? Parse(Type type, ValueText text, Scene scene)
    {
        string first = text.Tokens.Length > 0 ? text.Tokens[0] : "";
        if (type == typeof(string)) return text.Text;
        if (type == typeof(bool)) return ParseBool(first) ?? throw new ScenarioException($"'{first}' is not true or false");
        if (type.IsEnum)
        {
            // TryParse ignores case here but also takes numbers, so text starting with a digit or
            // a minus is refused. It must run before first[0] is read: it fails on empty text, and
            // the && then skips the index.
            if (Enum.TryParse(type, first, true, out var e) && !char.IsDigit(first[0]) && first[0] != '-') return e;
            throw new ScenarioException($"'{first}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        // Only a nullable type may become null here; other text is parsed again as the underlying
        // type.
        if (Nullable.GetUnderlyingType(type) is { } under)
            return IsNull(first) ? null : Parse(under, text, scene);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            double d = ParseNumber(first);
            if (text.Tokens.Length != 1) throw new ScenarioException($"wanted one number");
            bool integral = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
            // ChangeType would round a fraction without complaint, 2.5 becoming 2 for an int.
            // "3.0" passes, since its value is whole.
            if (integral && d != Math.Floor(d)) throw new ScenarioException($"'{first}' is not a whole number");
            // Float leaves before ChangeType, which would turn an oversized number into infinity
            // and throw no OverflowException.
            if (type == typeof(float)) return ToSingle(d, first);
            try
            {
                return Convert.ChangeType(d, type, Inv);
            }
            catch (OverflowException)
            {
                // Reached by 300 for a byte, for example. Rethrown as a ScenarioException because
                // Execute catches only that type.
                throw new ScenarioException($"'{first}' is out of range");
            }
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            int dims = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            var f = ParseSingles(text.Tokens, dims);
            return dims switch
            {
                2 => new Vector2(f[0], f[1]),
                3 => new Vector3(f[0], f[1], f[2]),
                _ => type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3]) : new Vector4(f[0], f[1], f[2], f[3]),
            };
        }
        if (IsLink(type))
        {
            if (IsNull(first)) return null;
            var v = ScenarioPath.Parse(text.Raw.Trim()).Evaluate(scene).Value;
            // A path that names a fitting component is used as it is, so that exact one is linked.
            // Otherwise the value is reduced to its object and the wanted type is looked up there.
            if (type.IsInstanceOfType(v)) return v;
            var go = AsObject(v) ?? throw new ScenarioException($"{text.Raw.Trim()} is not an object");
            if (type == typeof(GameObject)) return go;
            if (type == typeof(Transform)) return go.Transform;
            return go.GetComponent(type) ?? throw new ScenarioException($"{go.Path} has no {type.Name}");
        }
        throw new ScenarioException($"a {type.Name} cannot be written by a script");
    }

    /// <summary>Whether <paramref name="actual"/> (declared as <paramref name="declared"/>) stands in relation
    /// <paramref name="op"/> to the wanted text; throws when the two cannot be compared.</summary>
    public static bool Compare(object? actual, Type declared, string op, ValueText wanted, Scene scene)
    {
        // Numeric values go first and have their own path; below this line only equality is worked
        // out.
        if (TryNumbers(actual, out var a, out bool single)) return CompareNumbers(a, single, op, wanted);
        if (op == "~") throw new ScenarioException($"~ compares numbers and vectors, not {Format(actual)}");

        string first = wanted.Tokens.Length > 0 ? wanted.Tokens[0] : "";
        bool eq;
        if (actual is bool b)
        {
            eq = b == (ParseBool(first) ?? throw new ScenarioException($"'{first}' is not true or false"));
        }
        else if (actual is Enum e)
        {
            eq = Enum.TryParse(e.GetType(), first, true, out var w) && Equals(w, e);
        }
        else if (actual is string or char || (actual == null && declared == typeof(string)))
        {
            // A null string counts as empty, so it equals both the word null (or none) and a
            // quoted empty string.
            string s = actual?.ToString() ?? "";
            eq = actual == null && IsNull(wanted.Text) || s == wanted.Text;
        }
        else if (actual == null || IsLink(actual.GetType()))
        {
            // Only the words null and none give a null target. A path whose value has no object
            // throws, so it can't match a null link by accident.
            object? target = IsNull(first) ? null : AsObject(ScenarioPath.Parse(wanted.Raw.Trim()).Evaluate(scene).Value)
                ?? throw new ScenarioException($"{wanted.Raw.Trim()} is not an object");
            // Identity is tested between owning objects, so a link to a component equals a path to
            // the object that holds it.
            eq = ReferenceEquals(AsObject(actual), target);
        }
        else throw new ScenarioException($"a {actual.GetType().Name} cannot be compared");

        return op switch
        {
            "==" => eq,
            "!=" => !eq,
            _ => throw new ScenarioException($"{op} compares numbers; use == or !="),
        };
    }

    /// <summary>Per component: == and the orderings hold for every component, != when any differs, ~ within a tolerance.</summary>
    public static bool CompareNumbers(double[] a, bool single, string op, ValueText wanted)
    {
        var w = ParseNumbers(wanted.Tokens);
        // The tolerance comes last: a Vector3 compared with ~ needs four numbers, as in 1 2 3 0.1.
        int need = a.Length + (op == "~" ? 1 : 0);
        if (w.Length != need)
        {
            string count = a.Length == 1 ? "a number" : $"{a.Length} numbers";
            throw new ScenarioException(op == "~" ? $"~ wants {count} and a tolerance" : $"wanted {count}");
        }
        if (op == "~")
        {
            double tol = w[^1];
            if (tol < 0) throw new ScenarioException($"a tolerance cannot be negative");
            // Each component is tested alone, not the distance as a whole. The small slack absorbs
            // rounding: 0.4 against 0.3 with tolerance 0.1 differs by 0.10000000000000003 in
            // doubles and would fail without it. The negated form makes NaN fail too.
            for (int i = 0; i < a.Length; i++)
                if (!(Math.Abs(a[i] - w[i]) <= tol + 1e-9 * Math.Max(1, Math.Abs(w[i])))) return false;
            return true;
        }
        bool all = true, anyDiffers = false;
        for (int i = 0; i < a.Length; i++)
        {
            // For float values the wanted number is narrowed first. A float 0.1 widens to about
            // 0.10000000149, which would not equal the double 0.1.
            double x = a[i], y = single ? (float)w[i] : w[i];
            bool ok = op switch
            {
                "==" or "!=" => x == y,
                "<" => x < y,
                "<=" => x <= y,
                ">" => x > y,
                ">=" => x >= y,
                _ => throw new ScenarioException($"unknown operator '{op}'"),
            };
            if (!ok) all = false;
            if (x != y) anyDiffers = true;
        }
        // With several components an ordering and its opposite can both be false: (1, 5) against
        // (2, 3) is neither < nor >=. For != the per-component result is ignored and one
        // difference is enough.
        return op == "!=" ? anyDiffers : all;
    }

    /// <summary>
    /// The order of the arms matters: vectors are also IFormattable and would print in angle
    /// brackets if that arm came first. The round brackets used here can be read back by
    /// ParseNumbers. A component's object is read only while it is attached, and lists format their
    /// items through this same method.
    /// </summary>
    public static string Format(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString(Inv),
        double d => d.ToString(Inv),
        Vector2 a => $"({F(a.X)}, {F(a.Y)})",
        Vector3 a => $"({F(a.X)}, {F(a.Y)}, {F(a.Z)})",
        Vector4 a => $"({F(a.X)}, {F(a.Y)}, {F(a.Z)}, {F(a.W)})",
        Quaternion q => $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})",
        Enum e => e.ToString(),
        IFormattable n => n.ToString(null, Inv),
        string s => s.Length == 0 ? "\"\"" : s,
        GameObject go => "@" + go.Path,
        Transform t => "@" + t.GameObject.Path,
        Component c => c.IsAttached ? $"@{c.GameObject.Path}:{c.GetType().Name}" : c.GetType().Name,
        IList l => "[" + string.Join(", ", l.Cast<object?>().Select(Format)) + "]",
        _ => v.ToString() ?? "",
    };

    /// <summary>The longest value a message or a watch line quotes; past it the value is cut short.</summary>
    public const int ShownLimit = 200;

    /// <summary><paramref name="text"/> as a line may print it: control bytes escaped, cut past <paramref name="limit"/> characters.</summary>
    public static string Shown(string text, int limit = ShownLimit) =>
        Printable.Escape(text.Length > limit ? text[..limit] + $"… ({text.Length} characters)" : text);

    /// <summary>Components computed in double (a change, a distance) as the floats they stand for.</summary>
    public static string FormatNumbers(double[] n, bool single)
    {
        // Narrowing to float before printing drops the digits that widening added:
        // 0.10000000149011612 prints as 0.1.
        string One(double x) => single ? F((float)x) : x.ToString(Inv);
        return n.Length == 1 ? One(n[0]) : "(" + string.Join(", ", n.Select(One)) + ")";
    }

    static string F(float f) => f.ToString(Inv);
}

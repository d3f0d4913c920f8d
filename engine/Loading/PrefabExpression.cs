/*
 * Computes the value of a prefab's arithmetic text in one left-to-right pass, working in doubles
 * and building no tree. Evaluate makes a fresh parser for each call. Sum calls Product, Product
 * calls Unary and Unary calls Atom, so operators handled deeper bind tighter, and Atom calls Sum
 * again for a parenthesis. They share the cursor Pos, which each leaves just past what it has
 * read.
 */
using System.Globalization;

namespace Hexhouse.Engine;

/// <summary>
/// The arithmetic of <c>${...}</c> in prefabs: numbers, parameter names, + - * /, unary minus and
/// parentheses. Problems are <see cref="SceneDataException"/>s.
/// </summary>
internal static class PrefabExpression
{
    public static double Evaluate(string text, Func<string, double> param)
    {
        var p = new ExprParser(text, param);
        double v = p.Sum();
        p.SkipSpace();
        // Sum returns at the first character it can't use, so without this check "2 3" would
        // quietly give 2.
        if (p.Pos < text.Length) throw new SceneDataException($"unexpected '{text[p.Pos]}' in ${{{text}}}");
        // Overflow in doubles doesn't throw: 1e308*10 arrives here as infinity.
        if (!double.IsFinite(v)) throw new SceneDataException($"${{{text}}} is not a finite number");
        return v;
    }

    /// <summary>
    /// Holds a whole string to the name rule Atom reads by. "a-b" fails, since in an expression it
    /// is a subtraction.
    /// </summary>
    public static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>Whole numbers print without a decimal point so that they also fill integer fields.</summary>
    public static string Format(double v)
    {
        // Below 1e15 a whole double is exact and fits a long: 6/2 gives "3", while 2.5 falls
        // through to the round-trip format.
        if (v == Math.Floor(v) && Math.Abs(v) < 1e15) return ((long)v).ToString(CultureInfo.InvariantCulture);
        return v.ToString("R", CultureInfo.InvariantCulture);
    }

    sealed class ExprParser(string text, Func<string, double> param)
    {
        public int Pos;
        /// <summary>
        /// Parentheses open right now, not in total: closing one takes it off again, so only
        /// nesting counts. The 51st level throws before recursion can exhaust the stack.
        /// </summary>
        int _depth;

        public void SkipSpace()
        {
            while (Pos < text.Length && text[Pos] == ' ') Pos++;
        }

        public double Sum()
        {
            double v = Product();
            while (true)
            {
                SkipSpace();
                if (Pos >= text.Length) return v;
                char c = text[Pos];
                // Adding to the running value groups from the left: 10-4-3 is 6, then 3.
                if (c == '+') { Pos++; v += Product(); }
                else if (c == '-') { Pos++; v -= Product(); }
                else return v;
            }
        }

        double Product()
        {
            double v = Unary();
            while (true)
            {
                SkipSpace();
                if (Pos >= text.Length) return v;
                char c = text[Pos];
                if (c == '*') { Pos++; v *= Unary(); }
                else if (c == '/')
                {
                    Pos++;
                    double d = Unary();
                    // Tested before dividing because an infinity could vanish later: 1/(1/0) would
                    // end as a finite 0 and pass Evaluate's check.
                    if (d == 0) throw new SceneDataException($"division by zero in ${{{text}}}");
                    v /= d;
                }
                else return v;
            }
        }

        double Unary()
        {
            // A loop, not recursion: a long run of signs must not exhaust the stack.
            bool negative = false;
            SkipSpace();
            while (Pos < text.Length && (text[Pos] == '-' || text[Pos] == '+'))
            {
                if (text[Pos] == '-') negative = !negative;
                Pos++;
                SkipSpace();
            }
            double v = Atom();
            return negative ? -v : v;
        }

        double Atom()
        {
            SkipSpace();
            if (Pos >= text.Length) throw new SceneDataException($"${{{text}}} ends too early");
            char c = text[Pos];
            if (c == '(')
            {
                if (++_depth > 50) throw new SceneDataException($"${{{text}}} is nested too deeply");
                Pos++;
                double v = Sum();
                SkipSpace();
                if (Pos >= text.Length || text[Pos] != ')') throw new SceneDataException($"missing ')' in ${{{text}}}");
                Pos++;
                _depth--;
                return v;
            }
            int start = Pos;
            if (char.IsAsciiDigit(c) || c == '.')
            {
                while (Pos < text.Length && (char.IsAsciiDigit(text[Pos]) || text[Pos] == '.')) Pos++;
                if (Pos < text.Length && (text[Pos] == 'e' || text[Pos] == 'E'))
                {
                    Pos++;
                    if (Pos < text.Length && (text[Pos] == '+' || text[Pos] == '-')) Pos++;
                    while (Pos < text.Length && char.IsAsciiDigit(text[Pos])) Pos++;
                }
                // The scan is loose on purpose of parsing: "1.2.3" or "2e" is taken whole, then
                // refused by TryParse, so the message quotes all of it.
                var num = text[start..Pos];
                if (!double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                    throw new SceneDataException($"'{num}' is not a number in ${{{text}}}");
                return d;
            }
            if (char.IsAsciiLetter(c) || c == '_')
            {
                while (Pos < text.Length && (char.IsAsciiLetterOrDigit(text[Pos]) || text[Pos] == '_')) Pos++;
                // The caller's function supplies the value, and whatever it throws passes straight
                // out of Evaluate.
                return param(text[start..Pos]);
            }
            throw new SceneDataException($"unexpected '{c}' in ${{{text}}}");
        }
    }
}

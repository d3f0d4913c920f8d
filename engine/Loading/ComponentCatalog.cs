using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>
/// The component classes scene data may name (the engine's and the game's, by exact class name) and, per
/// class, the members scene data may set. Built once per scene source; the members come from each class's <see cref="MemberSchema"/>.
/// </summary>
public sealed class ComponentCatalog
{
    readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentCatalog(IEnumerable<Assembly> componentAssemblies)
    {
        var assemblies = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in componentAssemblies)
            if (!assemblies.Contains(a)) assemblies.Add(a);
        foreach (var a in assemblies)
            foreach (var t in TypesOf(a))
            {
                if (!t.IsVisible || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
    }

    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>The component class of that exact name; false with a message for people when there is none or several.</summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        type = null!;
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                error = "";
                return true;
            }
            error = $"component type name '{name}' is ambiguous: " + string.Join(", ", list.Select(t => t.FullName));
            return false;
        }
        var close = Suggest.Close(name, _byName.Keys);
        error = $"unknown component type '{name}'" + (close.Length > 0 ? $" (did you mean {close}?)" : "");
        return false;
    }

    /// <summary>Public instance fields and public settable properties of a component class, by exact name.</summary>
    public IReadOnlyDictionary<string, SceneMember> MembersOf(Type type) => MemberSchema.Of(type).Settable;

    static Type[] TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}

internal static class SceneLinks
{
    public static bool IsLinkType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>The element type of an array or List&lt;T&gt;, or null.</summary>
    public static Type? ElementOf(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}

internal static class Suggest
{
    /// <summary>Up to three names close to <paramref name="word"/>, as "A, B or C"; empty when none is close.</summary>
    public static string Close(string word, IEnumerable<string> names)
    {
        var picks = names
            .Select(n => (n, d: string.Equals(n, word, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(n.ToLowerInvariant(), word.ToLowerInvariant())))
            .Where(x => x.d <= Math.Max(1, Math.Min(3, word.Length / 3)))
            .OrderBy(x => x.d).ThenBy(x => x.n, StringComparer.Ordinal)
            .Take(3).Select(x => x.n).ToList();
        return picks.Count switch
        {
            0 => "",
            1 => picks[0],
            _ => string.Join(", ", picks.Take(picks.Count - 1)) + " or " + picks[^1],
        };
    }

    static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var before = new int[b.Length + 1];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                // Two letters swapped count as one slip.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) cur[j] = Math.Min(cur[j], before[j - 2] + 1);
            }
            (before, prev, cur) = (prev, cur, before);
        }
        return prev[b.Length];
    }
}

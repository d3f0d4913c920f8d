/*
 * Walks the exported types of the engine assembly by reflection and collects each base type,
 * interface and member signature that mentions a platform library. Visible picks the members a
 * game can reach, TypesIn lists the types in their signatures, and IsPlatform judges each type.
 * The leaks are gathered first and asserted together, so one run shows them all.
 */
using System.Reflection;

namespace Hexhouse.Engine.Tests;

/// <summary>A game sees the engine's own types only: the platform libraries stay behind its public surface.</summary>
public class SurfaceTests
{
    static readonly string[] PlatformNamespaces = ["Raylib_cs", "Jitter2", "YamlDotNet"];

    static bool IsPlatform(Type t)
    {
        // Arrays, by-ref parameters and pointers are unwrapped first, and generic arguments are
        // searched recursively, so a platform type inside a list of arrays is still found.
        if (t.HasElementType) return IsPlatform(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericArguments().Any(IsPlatform)) return true;
        var ns = t.Namespace ?? "";
        // The dot keeps the match on whole names: Jitter2.Collision counts as platform, Jitter2D
        // would not.
        return PlatformNamespaces.Any(p => ns == p || ns.StartsWith(p + ".", StringComparison.Ordinal));
    }

    static IEnumerable<Type> TypesIn(MemberInfo m) => m switch
    {
        MethodInfo mi => [mi.ReturnType, .. mi.GetParameters().Select(p => p.ParameterType)],
        ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
        PropertyInfo pi => [pi.PropertyType, .. pi.GetIndexParameters().Select(p => p.ParameterType)],
        FieldInfo fi => [fi.FieldType],
        EventInfo ei => [ei.EventHandlerType!],
        _ => [],
    };

    /// <summary>
    /// Protected members count because a game can derive from engine types. A property is visible
    /// as soon as one of its accessors is.
    /// </summary>
    static bool Visible(MemberInfo m) => m switch
    {
        MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
        FieldInfo fi => fi.IsPublic || fi.IsFamily || fi.IsFamilyOrAssembly,
        PropertyInfo pi => pi.GetAccessors(true).Any(a => Visible(a)),
        EventInfo ei => ei.AddMethod is { } add && Visible(add),
        _ => false,
    };

    [Fact]
    public void No_public_member_of_the_engine_names_a_platform_type()
    {
        // NonPublic is needed to see protected members; DeclaredOnly keeps an inherited member
        // from being reported again for each derived type.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var t in typeof(Runtime).Assembly.GetExportedTypes())
        {
            if (t.BaseType is { } b && IsPlatform(b)) leaks.Add($"{t.Name} derives from {b.Name}");
            leaks.AddRange(t.GetInterfaces().Where(IsPlatform).Select(i => $"{t.Name} implements {i.Name}"));
            foreach (var m in t.GetMembers(all).Where(Visible))
                foreach (var used in TypesIn(m).Where(IsPlatform).Distinct())
                    leaks.Add($"{t.Name}.{m.Name} uses {used.FullName}");
        }
        Assert.True(leaks.Count == 0, string.Join("\n", leaks));
    }
}

using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>A scene link the component can do without; every other link field must be set by the scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalAttribute : Attribute { }

/// <summary>
/// A widget's call into the game: "player.btnPause" names the scene's component of class player and its
/// public method btnPause. The loader binds it and checks that the method takes <see cref="ArgType"/>
/// (nothing, an int, a bool or a float).
/// </summary>
public sealed class UiHandler
{
    public UiHandler(Type? argType = null) => ArgType = argType;

    public Type? ArgType { get; }
    public string Text { get; internal set; } = "";
    public Component? Target { get; internal set; }
    public MethodInfo? Method { get; internal set; }
    public bool IsBound => Target != null && Method != null;

    public void Bind(Component target, MethodInfo method, string text)
    {
        Target = target;
        Method = method;
        Text = text;
    }

    public void Invoke()
    {
        if (IsBound) Method!.Invoke(Target, null);
    }

    public void Invoke<T>(T value)
    {
        if (!IsBound) return;
        if (Method!.GetParameters().Length == 0) Method.Invoke(Target, null);
        else Method.Invoke(Target, [value]);
    }

    public override string ToString() => Text;
}

/// <summary>
/// A plain class that scene data writes as a mapping of its public fields (an animation clip, a video
/// shot), inside a component's field or a list of them. Its fields read like a component's: links,
/// nested records, lists; a link field must be written unless it is [Optional]. It needs a public
/// parameterless constructor.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneRecordAttribute : Attribute { }

/// <summary>
/// The sane values of a number field (or each part of a vector field, or each element of a list of
/// them) that scene data may set: the loader refuses anything outside, with the file, the line, the
/// value and the range. Finite but absurd sizes, speeds and times (a radius of 3e38, a walk speed of
/// 1e30) otherwise reach the physics and the clock and crash or hang them far from the line at fault.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute : Attribute
{
    public RangeAttribute(double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException($"range {min} to {max} is empty");
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    public bool Holds(double v) => v >= Min && v <= Max;

    public override string ToString() =>
        FormattableString.Invariant($"{Min:0.######} to {Max:0.######}");
}

/// <summary>
/// The lower-case spellings these members had before engine fields took .NET casing (mesh for
/// <c>Mesh</c>). Scene data written the old way still loads, with a warning naming the file, the line and
/// the new name; the state digest goes on hashing the old spelling, so runs recorded before the rename
/// compare with runs after it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FormerNamesAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;
}

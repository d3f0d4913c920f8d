namespace Hexhouse.Engine;

/// <summary>One problem in scene data: the file, the line, the object path and what is wrong.</summary>
public sealed record SceneError(string File, int Line, string ObjectPath, string Message)
{
    /// <summary>The error as one printable line: control characters from the data are shown escaped.</summary>
    public override string ToString() => Printable.Escape($"{File}:{Line}: {ObjectPath}: {Message}");
}

/// <summary>A scene could not be built; <see cref="Errors"/> lists every problem at once.</summary>
public sealed class SceneLoadException : Exception
{
    public IReadOnlyList<SceneError> Errors { get; }
    public SceneLoadException(IReadOnlyList<SceneError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} errors in scene data:\n" + string.Join("\n", errors))
        => Errors = errors;
}

/// <summary>
/// Thrown by a component's OnLoaded or by a value converter when the scene data it was given cannot work
/// (a door with no hinge, an unknown texture). The loader turns it into a <see cref="SceneError"/> at the
/// line of that component or value. A component that checks others (every tagged thing has its part) names
/// the one at fault as <see cref="About"/>, and the error points at that one's line instead.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message) : base(message) { }
    public SceneDataException(string message, Component about) : base(message) => About = about;

    /// <summary>The component whose data is at fault, when it is not the one that found it.</summary>
    public Component? About { get; }
}

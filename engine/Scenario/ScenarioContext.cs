using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>A scenario command that cannot be carried out; the message becomes its failure line.</summary>
public class ScenarioException(string message) : Exception(message) { }

/// <summary>A member that is there but whose value a script cannot hold (a span, a pointer, a write-only property).</summary>
public sealed class UnreadableMemberException(string message) : ScenarioException(message) { }

/// <summary>What a game-provided scenario command reports back.</summary>
public readonly struct CommandResult
{
    CommandResult(bool ok, string? message, int frames)
    {
        Ok = ok;
        Message = message;
        Frames = frames;
    }

    public bool Ok { get; }
    public string? Message { get; }
    /// <summary>Frames the script runs after the command before its next line (0: none).</summary>
    public int Frames { get; }

    public static CommandResult Pass => new(true, null, 0);
    /// <summary>Passed, and the command's effect needs that many frames to play out.</summary>
    public static CommandResult PassAndRun(int frames) =>
        new(true, null, frames >= 0 ? frames : throw new ArgumentOutOfRangeException(nameof(frames)));
    public static CommandResult Fail(string message) => new(false, message, 0);
}

/// <summary>A game-provided scenario command: <c>args</c> are the words after the verb, as written (quotes kept).</summary>
public delegate CommandResult ScenarioCommand(ScenarioContext ctx, string[] args);

/// <summary>
/// What a scenario command sees: the running game, the host, its line, and the helpers the built-in
/// commands use (paths, the player's body and camera, teleport and face), so a game's own commands
/// (<c>use</c>, <c>reach</c>) behave like the built-in ones.
/// </summary>
public sealed class ScenarioContext
{
    readonly ScenarioRunner _runner;

    internal ScenarioContext(ScenarioRunner runner, Runtime rt, IHost host, int line)
    {
        _runner = runner;
        Runtime = rt;
        Host = host;
        Line = line;
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public IHost Host { get; }
    public int Line { get; }

    /// <summary>The value a script path names (<c>player.live</c>, <c>@"point (1)".position</c>); throws <see cref="ScenarioException"/>.</summary>
    public object? Resolve(string path) => ScenarioPath.Parse(path).Evaluate(Scene).Value;

    /// <summary>The object a path names: an object, or the object of a component or transform.</summary>
    public GameObject ResolveObject(string path) =>
        ScenarioValues.AsObject(Resolve(path)) ?? throw new ScenarioException($"{path} is not an object");

    /// <summary>A component a path names, or the first of that type on the object it names.</summary>
    public T ResolveComponent<T>(string path) where T : Component
    {
        var v = Resolve(path);
        if (v is T t) return t;
        var go = ScenarioValues.AsObject(v) ?? throw new ScenarioException($"{path} is {ScenarioValues.Format(v)}, not an object");
        return go.GetComponent<T>() ?? throw new ScenarioException($"{go.Path} has no {typeof(T).Name}");
    }

    /// <summary>The player's object: the first object named <see cref="ScenarioRunner.PlayerName"/>, or the game's body.</summary>
    public GameObject Player => Scene.Find(PlayerName)
        ?? throw new ScenarioException($"no object named '{PlayerName}'");

    string PlayerName => _runner.PlayerName ?? Runtime.Definition.BodyName
        ?? throw new ScenarioException("this game names no player's body to move");

    public CharacterBody PlayerBody => Player.GetComponentInChildren<CharacterBody>()
        ?? throw new ScenarioException($"'{PlayerName}' has no CharacterBody");

    /// <summary>The camera on the player (on a child of the player's object).</summary>
    public Camera PlayerCamera => Player.GetComponentInChildren<Camera>()
        ?? throw new ScenarioException($"'{PlayerName}' has no Camera");

    /// <summary>Puts the player's body at a world position.</summary>
    public void Teleport(Vector3 position) => PlayerBody.Transform.Position = position;

    /// <summary>How far above the point the search for a floor starts, so a point on a floor finds that floor.</summary>
    const float FloorSearchLift = 0.1f;
    const float FloorSearchDepth = 100f;
    /// <summary>The feet stand this far above the floor, so the body's first move starts clear of it.</summary>
    const float StandLift = 0.015f;

    /// <summary>
    /// Stands the player's body, feet down, on the first solid surface straight below the object's position
    /// plus <paramref name="offset"/> (world metres). A collider the point lies inside is passed through, so
    /// the object's own box does not count as the floor.
    /// </summary>
    public void StandBelow(GameObject target, Vector3 offset)
    {
        var body = PlayerBody;
        var point = target.Transform.Position + offset;
        if (!Scene.Physics.Raycast(point + Vector3.UnitY * FloorSearchLift, -Vector3.UnitY, FloorSearchDepth + FloorSearchLift, out var hit, ignore: body))
        {
            string at = offset == Vector3.Zero ? "" : $" offset by {ScenarioValues.Format(offset)}";
            throw new ScenarioException($"no floor within {FloorSearchDepth} m below {target.Path}{at}");
        }
        var t = body.Transform;
        float scaleY = MathF.Abs(t.LossyScale.Y);
        float feetBelowOrigin = body.Height * scaleY / 2 - body.Center.Y * scaleY;
        t.Position = new Vector3(point.X, hit.Point.Y + feetBelowOrigin + StandLift, point.Z);
    }

    /// <summary>The point the aim ray should meet: the centre of the object's collider, or its position if it has none.</summary>
    public static Vector3 AimPoint(GameObject target)
    {
        Collider? col = null;
        foreach (var c in target.GetComponentsInChildren<Collider>())
            if (c is not CharacterBody) { col = c; break; }
        return col == null ? target.Transform.Position : col.Transform.TransformPoint(col.Center);
    }

    public void Face(GameObject target) => Face(AimPoint(target));

    /// <summary>
    /// Turns the player's body (yaw) and its camera (pitch) so the camera's forward ray passes through the
    /// point. The game's look controller is handed the pitch too (<see cref="GameDefinition.KeepPitch"/>),
    /// so it does not undo the turn.
    /// </summary>
    public void Face(Vector3 point) => Facing.KeepPitch(Player, Facing.Turn(Player, PlayerCamera.Transform, point));

    /// <summary>Prints a note for this line on the scenario's output (not a failure).</summary>
    public void Note(string text) => _runner.Print($"note: line {Line}: {text}");
}

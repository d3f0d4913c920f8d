namespace Hexhouse.Engine;

/// <summary>
/// <c>--watch PATHS</c>: after every frame in which one of the watched values changed (scenario paths,
/// comma-separated, as <c>@Player.position,player.isDor1</c>), prints one line
/// <c>watch FRAME path=value …</c> with all of them, so a program outside the game (a test that drives
/// the real window) can read the state back. A path that does not resolve prints as its error, once.
/// It plays nothing and never finishes: the run ends as it would without it.
/// </summary>
public sealed class WatchDriver : IFrameDriver
{
    readonly (string Text, ScenarioPath? Path, string? Error)[] _paths;
    readonly string?[] _last;
    readonly TextWriter _out;
    Scene? _scene;

    public WatchDriver(string paths, TextWriter output)
    {
        _out = output;
        _paths = paths.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(p =>
            {
                try { return (p, (ScenarioPath?)ScenarioPath.Parse(p), (string?)null); }
                catch (ScenarioException e) { return (p, null, e.Message); }
            })
            .ToArray();
        _last = new string?[_paths.Length];
    }

    public bool Finished => false;
    public int ExitCode => 0;

    public void BeforeFrame(Runtime rt, IHost host) { }

    public void AfterFrame(Runtime rt, IHost host)
    {
        bool changed = !ReferenceEquals(_scene, rt.Scene);
        _scene = rt.Scene;
        for (int i = 0; i < _paths.Length; i++)
        {
            var (_, path, error) = _paths[i];
            string now;
            if (path == null) now = "? " + error;
            else
            {
                try { now = ScenarioValues.Format(path.Evaluate(rt.Scene).Value); }
                catch (ScenarioException e) { now = "? " + e.Message; }
            }
            if (now != _last[i]) changed = true;
            _last[i] = now;
        }
        if (!changed) return;
        var line = new System.Text.StringBuilder("watch ").Append(rt.Time.FrameCount);
        for (int i = 0; i < _paths.Length; i++) line.Append(' ').Append(_paths[i].Text).Append('=').Append(_last[i]);
        _out.WriteLine(line.ToString());
        _out.Flush();
    }
}

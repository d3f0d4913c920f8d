namespace Hexhouse.Engine;

/// <summary>
/// <c>--watch PATHS</c>: after every frame in which watched values changed (scenario paths,
/// comma-separated, as <c>@Player.position,player.isDor1</c>), prints one line
/// <c>watch FRAME path=value …</c> with the ones that changed (all of them on the first frame and after
/// a scene load), so a program outside the game (a test that drives the real window) can read the state
/// back. A path that is not a path, more than <see cref="MaxPaths"/> of them, or a member that no path
/// can read (a span, a write-only property) is an <see cref="OptionException"/> before the first frame;
/// a path that does not resolve in the scene prints as its error, once. A value is printed escaped and
/// cut short past <see cref="ScenarioValues.ShownLimit"/> characters.
/// It plays nothing and never finishes: the run ends as it would without it.
/// </summary>
public sealed class WatchDriver : IFrameDriver
{
    /// <summary>A tool watches a handful of values; thousands would cost seconds and gigabytes a frame.</summary>
    public const int MaxPaths = 64;

    readonly (string Text, ScenarioPath Path)[] _paths;
    readonly string?[] _last;
    readonly TextWriter _out;
    readonly System.Text.StringBuilder _line = new();
    Scene? _scene;
    bool _checked;

    public WatchDriver(string paths, TextWriter output)
    {
        _out = output;
        var texts = paths.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (texts.Length == 0) throw new OptionException("--watch: no path to watch");
        if (texts.Length > MaxPaths) throw new OptionException($"--watch: {texts.Length} paths; at most {MaxPaths} can be watched");
        _paths = texts.Select(p =>
            {
                try { return (p, ScenarioPath.Parse(p)); }
                catch (ScenarioException e) { throw new OptionException($"--watch: {ScenarioValues.Shown(p)}: {e.Message}"); }
            })
            .ToArray();
        _last = new string?[_paths.Length];
    }

    public bool Finished => false;
    public int ExitCode => 0;

    /// <summary>Before the first frame, every path is tried on the scene: one whose member cannot be read stops the run.</summary>
    public void BeforeFrame(Runtime rt, IHost host)
    {
        if (_checked) return;
        _checked = true;
        foreach (var (text, path) in _paths)
        {
            try { path.Evaluate(rt.Scene); }
            catch (UnreadableMemberException e) { throw new OptionException($"--watch: {ScenarioValues.Shown(text)}: {e.Message}"); }
            catch (ScenarioException) { /* not in this scene (yet): printed as its error */ }
        }
    }

    public void AfterFrame(Runtime rt, IHost host)
    {
        bool all = !ReferenceEquals(_scene, rt.Scene);
        _scene = rt.Scene;
        _line.Clear().Append("watch ").Append(rt.Time.FrameCount);
        int length = _line.Length;
        for (int i = 0; i < _paths.Length; i++)
        {
            var (text, path) = _paths[i];
            string now;
            try { now = ScenarioValues.Shown(ScenarioValues.Format(path.Evaluate(rt.Scene).Value)); }
            catch (ScenarioException e) { now = "? " + ScenarioValues.Shown(e.Message); }
            if (!all && now == _last[i]) continue;
            _last[i] = now;
            _line.Append(' ').Append(text).Append('=').Append(now);
        }
        if (_line.Length == length) return;
        _out.WriteLine(_line.ToString());
        _out.Flush();
    }
}

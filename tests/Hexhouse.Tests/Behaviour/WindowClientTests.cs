using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Hexhouse.Tests;

/// <summary>
/// A test that needs a window and the tools to drive it: a display (or Xvfb to make one) and xdotool.
/// Where they are missing it is skipped with the reason, so a plain machine still passes; on CI (where
/// .ci/run installs them) it runs, and fails if they cannot be had.
/// </summary>
public sealed class WindowClientFactAttribute : FactAttribute
{
    public WindowClientFactAttribute()
    {
        if (WindowClient.Missing() is { } why && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = why;
    }
}

/// <summary>
/// Plays the real game through the window system as a person would: real key presses and mouse motion
/// from xdotool go to the window on an X display (Xvfb of its own when none is set), and the game's
/// <c>--watch</c> lines tell what they did.
/// </summary>
public sealed class WindowClient : IDisposable
{
    public const int Width = 1280, Height = 720;
    const string Watched = "@Player.position,@Player.rotation,player.canGame,player.isDor1,@panelPause.active,@btnSkip.active,@loadingUI.active";

    readonly TestDisplay _screen;
    readonly Process _game;
    readonly string _display;
    readonly string _config = GameRun.NewConfigDir();
    readonly BlockingCollection<string> _lines = new();
    readonly StringWriter _log = new();
    readonly Dictionary<string, string> _state = new(StringComparer.Ordinal);

    /// <summary>Why a window cannot be driven here, or null when it can.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "the window client drives X11 windows (Linux only)";
        if (TestDisplay.FindOnPath("xdotool") == null) return "xdotool is not installed (apt-get install xdotool)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && TestDisplay.Xvfb == null)
            return "no display is set and Xvfb is not installed (apt-get install xvfb)";
        return null;
    }

    public WindowClient()
    {
        Assert.Null(Missing());
        _screen = TestDisplay.Open();
        _display = _screen.Name ?? "";

        var game = WindowScenarioTests.GameProcess("--windowed", $"{Width}x{Height}", "--mute", "--content", GameRun.Content, "--watch", Watched);
        game.Environment["DISPLAY"] = _display;
        game.Environment["XDG_CONFIG_HOME"] = _config;
        // A player who has been past the first launch's brightness screen.
        Directory.CreateDirectory(Path.Combine(_config, Game.Definition.FolderName));
        File.WriteAllText(Path.Combine(_config, Game.Definition.FolderName, OptionsFile.FileName), "calibrated: true\n");
        _game = Process.Start(game)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (_log) _log.WriteLine(e.Data); if (e.Data.StartsWith("watch ", StringComparison.Ordinal)) _lines.Add(e.Data); } };
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.WriteLine("err: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    public string Log { get { lock (_log) return _log.ToString(); } }

    public string this[string path] => _state.GetValueOrDefault(path, "");

    public float[] Numbers(string path) =>
        this[path].Split([' ', ',', '(', ')'], StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Reads watch lines until the state satisfies <paramref name="ok"/>; false after the time.</summary>
    public bool WaitFor(Func<WindowClient, bool> ok, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Drain(TimeSpan.Zero);
        while (!ok(this))
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _game.HasExited) return ok(this);
            Drain(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
        return true;
    }

    void Drain(TimeSpan wait)
    {
        while (_lines.TryTake(out var line, wait))
        {
            Take(line);
            wait = TimeSpan.Zero;
        }
    }

    void Take(string line)
    {
        // "watch FRAME path=value path=value ...": the values may hold spaces, the paths do not.
        var names = Watched.Split(',');
        for (int i = 0; i < names.Length; i++)
        {
            int at = line.IndexOf(" " + names[i] + "=", StringComparison.Ordinal);
            if (at < 0) continue;
            int from = at + names[i].Length + 2;
            int end = i + 1 < names.Length ? line.IndexOf(" " + names[i + 1] + "=", from, StringComparison.Ordinal) : -1;
            _state[names[i]] = (end < 0 ? line[from..] : line[from..end]).Trim();
        }
    }

    /// <summary>Runs xdotool on the game's display.</summary>
    public void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(TestDisplay.FindOnPath("xdotool")!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try { if (!_game.HasExited) _game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _game.WaitForExit(10_000);
        _game.Dispose();
        _screen.Dispose();
        if (Directory.Exists(_config)) Directory.Delete(_config, recursive: true);
    }
}

public class WindowClientTests
{
    static float Yaw(WindowClient c) => c.Numbers("@Player.rotation")[1];

    /// <summary>Turns the body with real mouse motion until it faces <paramref name="yaw"/> degrees.</summary>
    static void TurnTo(WindowClient c, float yaw)
    {
        for (int i = 0; i < 12; i++)
        {
            float off = ((yaw - Yaw(c)) % 360 + 540) % 360 - 180;
            if (MathF.Abs(off) < 2) return;
            // One pixel turns the view by a tenth of the look speed (2) in degrees.
            int px = (int)MathF.Round(off / 0.2f);
            c.Xdo("mousemove_relative", "--", px.ToString(CultureInfo.InvariantCulture), "0");
            float before = Yaw(c);
            c.WaitFor(x => MathF.Abs(Yaw(x) - before) > 0.5f, 2);
        }
    }

    /// <summary>Holds a key down until the watched state says stop, then lets go.</summary>
    static bool HoldUntil(WindowClient c, string key, Func<WindowClient, bool> done, double seconds)
    {
        c.Xdo("keydown", key);
        bool ok = c.WaitFor(done, seconds);
        c.Xdo("keyup", key);
        c.WaitFor(_ => false, 0.3);
        return ok;
    }

    [WindowClientFact]
    public void Real_keys_and_mouse_start_walk_turn_open_the_door_in_front_and_pause()
    {
        using var c = new WindowClient();
        Assert.True(c.WaitFor(x => x["player.canGame"] == "false", 60), "the main menu did not come up\n" + c.Log);

        // The pointer over the window gives it the keyboard; a click on "Start the night" (held as long as a
        // hand would), then Enter skips the opening once its skip button shows.
        // A window just mapped may not take the first click yet: click again until the loading shows.
        for (int i = 0; i < 10 && c["@loadingUI.active"] != "true"; i++)
        {
            c.Xdo("mousemove", "238", "236");
            c.Xdo("mousedown", "1");
            c.WaitFor(_ => false, 0.15);
            c.Xdo("mouseup", "1");
            c.WaitFor(x => x["@loadingUI.active"] == "true", 2);
        }
        Assert.True(c.WaitFor(x => x["@btnSkip.active"] == "true", 40), "the opening did not begin after the click\n" + c.Log);
        c.Xdo("key", "Return");
        Assert.True(c.WaitFor(x => x["player.canGame"] == "true", 30), "free play did not begin\n" + c.Log);

        // Holding W walks: the body leaves the respawn point northward, toward the hall's east door.
        var start = c.Numbers("@Player.position");
        TurnTo(c, 0);
        Assert.True(HoldUntil(c, "w", x => x.Numbers("@Player.position")[2] > 1.9f, 10), "holding W did not walk\n" + c.Log);
        Assert.True(c.Numbers("@Player.position")[2] - start[2] > 0.5f);

        // Moving the mouse turns the body: to face the door, east.
        TurnTo(c, 90);
        Assert.True(MathF.Abs(Yaw(c) - 90) < 3, $"the mouse did not turn the body to 90 degrees (yaw {Yaw(c)})\n" + c.Log);
        HoldUntil(c, "w", x => x.Numbers("@Player.position")[0] > -2.0f, 5);
        // A slow machine's long frames carry the body past the marks: face the middle of the door from
        // wherever it stopped (the door of the hall's east wall, at x -1, z 2).
        var at = c.Numbers("@Player.position");
        TurnTo(c, MathF.Atan2(-1f - at[0], 2f - at[2]) * 180f / MathF.PI);

        // E opens the door in front.
        Assert.Equal("1", c["player.isDor1"]);
        c.Xdo("key", "e");
        Assert.True(c.WaitFor(x => x["player.isDor1"] == "0", 5), $"E did not open the door in front (standing at {c["@Player.position"]}, yaw {Yaw(c)})\n" + c.Log);

        // Esc pauses.
        c.Xdo("key", "Escape");
        Assert.True(c.WaitFor(x => x["@panelPause.active"] == "true", 5), "Esc did not pause\n" + c.Log);
    }
}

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
    const string Watched = "@Player.position,@Player.rotation,player.canGame,player.isDor1,player.isDor8,player.live,@panelPause.active,@btnSkip.active,@loadingUI.active";

    readonly TestDisplay _screen;
    readonly Process _game;
    readonly string _display;
    readonly string _config = GameRun.NewConfigDir();
    /// <summary>The player's pictures folder, and the folder the game is started in (which it must never write into).</summary>
    public string Pictures { get; } = Directory.CreateTempSubdirectory("hexhouse-pictures-").FullName;
    public string WorkingFolder { get; } = Directory.CreateTempSubdirectory("hexhouse-cwd-").FullName;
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

    public WindowClient(params string[] extra)
    {
        Assert.Null(Missing());
        _screen = TestDisplay.Open();
        _display = _screen.Name ?? "";

        var game = WindowScenarioTests.GameProcess(["--windowed", $"{Width}x{Height}", "--mute", "--content", GameRun.Content, "--watch", Watched, .. extra]);
        game.Environment["DISPLAY"] = _display;
        game.Environment["XDG_CONFIG_HOME"] = _config;
        game.Environment["XDG_STATE_HOME"] = Path.Combine(_config, "state");
        game.Environment["XDG_PICTURES_DIR"] = Pictures;
        game.WorkingDirectory = WorkingFolder;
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
        // "watch FRAME path=value path=value ...", the changed ones only: the values may hold spaces, the paths do not.
        var found = Watched.Split(',')
            .Select(name => (name, at: line.IndexOf(" " + name + "=", StringComparison.Ordinal)))
            .Where(f => f.at >= 0)
            .OrderBy(f => f.at)
            .ToArray();
        for (int i = 0; i < found.Length; i++)
        {
            int from = found[i].at + found[i].name.Length + 2;
            int end = i + 1 < found.Length ? found[i + 1].at : line.Length;
            _state[found[i].name] = line[from..end].Trim();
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
        foreach (var dir in new[] { _config, Pictures, WorkingFolder })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Asks the game to stop as Ctrl+C in its terminal would, and waits; its exit status, or null if it did not end.</summary>
    public int? Stop(TimeSpan wait)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _game.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
            kill?.WaitForExit(5_000);
        if (!_game.WaitForExit(wait)) return null;
        _game.WaitForExit(); // the output read to its end
        return _game.ExitCode;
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

    /// <summary>
    /// Faces the point (x, z) on the floor and, when it is beyond the hand's reach, walks up to it in short
    /// steps: on a busy machine the frames are long and one walk carries the body past its mark.
    /// </summary>
    static void Approach(WindowClient c, float x, float z)
    {
        float Distance(WindowClient w) { var at = w.Numbers("@Player.position"); return MathF.Sqrt((x - at[0]) * (x - at[0]) + (z - at[2]) * (z - at[2])); }
        void Face() { var at = c.Numbers("@Player.position"); TurnTo(c, MathF.Atan2(x - at[0], z - at[2]) * 180f / MathF.PI); }
        for (int i = 0; i < 4 && Distance(c) > 1.1f; i++)
        {
            Face();
            HoldUntil(c, "w", w => Distance(w) < 0.9f, 3);
        }
        Face();
    }

    /// <summary>Presses keys, holds them a moment and lets go.</summary>
    static void Press(WindowClient c, params string[] keys)
    {
        c.Xdo(["keydown", .. keys]);
        c.WaitFor(_ => false, 0.4);
        c.Xdo(["keyup", .. keys.Reverse()]);
        c.WaitFor(_ => false, 0.6);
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
    public void Real_keys_and_mouse_start_walk_turn_open_doors_are_caught_and_pause_and_the_recording_replays_the_same()
    {
        string recording = Path.Combine(Path.GetTempPath(), $"hexhouse-window-{Guid.NewGuid():N}.replay");
        using var c = new WindowClient("--record", recording);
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
        Approach(c, -1f, 2f);

        // E opens the door in front.
        Assert.Equal("1", c["player.isDor1"]);
        c.Xdo("key", "e");
        Assert.True(c.WaitFor(x => x["player.isDor1"] == "0", 5), $"E did not open the door in front (standing at {c["@Player.position"]}, yaw {Yaw(c)})\n" + c.Log);

        // The front door's bell fetches the old woman from her tree in the yard: wait by the door for her.
        Approach(c, -2.5f, 0f);
        c.Xdo("key", "e");
        Assert.True(c.WaitFor(x => x["player.isDor8"] != "1", 5), $"E did not open the front door (standing at {c["@Player.position"]}, yaw {Yaw(c)})\n" + c.Log);
        Assert.True(c.WaitFor(x => x["player.live"] == "4", 60), "she did not come to the bell and catch the player\n" + c.Log);
        // The night's card, then the next night in the hall.
        Assert.True(c.WaitFor(x => x["player.canGame"] == "true", 30), "the next night did not begin\n" + c.Log);

        // Esc pauses (held a moment: a slow frame must not miss a tap whose press and release it saw at once).
        for (int i = 0; i < 3 && c["@panelPause.active"] != "true"; i++)
        {
            Press(c, "Escape");
            c.WaitFor(x => x["@panelPause.active"] == "true", 3);
        }
        Assert.True(c["@panelPause.active"] == "true", "Esc did not pause\n" + c.Log);

        // F12 is the game's own screenshot, into the pictures folder under the time; Ctrl+F12 records no GIF.
        string shots = Path.Combine(c.Pictures, "hexhouse");
        Press(c, "F12");
        Assert.True(c.WaitFor(_ => Directory.Exists(shots) && Directory.GetFiles(shots, "hexhouse-*.png").Length == 1, 10), "F12 saved no picture\n" + c.Log);
        Press(c, "ctrl", "F12");
        Press(c, "ctrl", "F12");
        Assert.Empty(Directory.GetFileSystemEntries(c.WorkingFolder));
        // With Ctrl held F12 is still only a picture, each under a name of its own.
        Assert.Equal(3, Directory.GetFiles(shots, "hexhouse-*.png").Length);
        Assert.Empty(Directory.GetFiles(shots, "*.gif"));
        Assert.Contains("screenshot saved: " + Path.Combine(shots, "hexhouse-"), c.Log);

        // Stopped from outside, the window game finishes its recording and prints its state; played back
        // headless, frame by frame from the recorded input, the run ends in the same state.
        try
        {
            Assert.True(c.Stop(TimeSpan.FromSeconds(30)) == 0, "the game did not end when asked\n" + c.Log);
            string? recorded = c.Log.Split('\n').LastOrDefault(l => l.StartsWith("state ", StringComparison.Ordinal))?.Trim();
            Assert.True(recorded != null, "the window game printed no state\n" + c.Log);
            var replay = GameRun.Run("--replay", recording, "--content", GameRun.Content);
            Assert.True(replay.ExitCode == 0, replay.ToString());
            Assert.Contains(recorded + "\n", replay.Output);
            Assert.Contains("the state is the recorded one", replay.Output);
            // Some 40 s of real play: packed, an hour of it stays far under 10 MB.
            var frames = long.Parse(replay.Output.Split("replay: ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            Assert.True(new FileInfo(recording).Length * (216_000.0 / frames) < 10 << 20, $"{new FileInfo(recording).Length} bytes for {frames} frames");
        }
        finally
        {
            File.Delete(recording);
        }
    }
}

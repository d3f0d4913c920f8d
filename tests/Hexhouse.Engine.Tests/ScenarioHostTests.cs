/*
 * Checks how a headless run ends: at which frame it stops, what it prints and which exit status it
 * returns. The tests call HeadlessHost directly for a game that builds, and HostRunner for scripts
 * and scenes that fail before the first frame. Status 1 stands for scenes that do not load and 2
 * for a script that cannot be read.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class ScenarioHostTests
{
    /// <summary>
    /// With no limit given the run lasts 3600 frames. Zero is a limit of its own, not a missing
    /// one, and half a second becomes 0.5 * 60 = 30 frames.
    /// </summary>
    [Theory]
    [InlineData(null, null, 3600)]
    [InlineData(10, null, 10)]
    [InlineData(0, null, 0)]
    [InlineData(null, 0.5f, 30)]
    public void The_headless_host_stops_at_the_limit_and_prints_the_state(int? frames, float? seconds, int expected)
    {
        var run = new ScenarioRun();
        var options = new HostOptions { Headless = true, Frames = frames, Seconds = seconds };
        var sw = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(options, run.Factory(options), null, sw, sw));
        Assert.Equal(expected, run.Rt.Time.FrameCount);
        // Output and errors share the writer, so matching the whole text also shows that nothing
        // but the state line was printed.
        Assert.Matches("^state [0-9a-f]{16}$", sw.ToString().Trim());
    }

    [Fact]
    public void A_broken_scene_loaded_mid_run_prints_each_error_and_exits_1()
    {
        var run = new ScenarioRun();
        var options = new HostOptions { Headless = true };
        var output = new StringWriter();
        var errors = new StringWriter();
        var script = new ScenarioRunner("set Probe.loadBroken true\nframes 5\n", "broken", output);
        Assert.Equal(1, HeadlessHost.Run(options, run.Factory(options), script, output, errors));
        Assert.Equal(["broken.yaml:3: /A: unknown field 'colour'", "broken.yaml:9: /B: link to nothing: @/C"],
            errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The load fails in the first of the five frames asked for, and the run ends there.
        Assert.Equal(1, run.Rt.Time.FrameCount);
        Assert.Contains("state ", output.ToString());
    }

    [Fact]
    public void The_runner_turns_load_errors_and_unreadable_scripts_into_exit_statuses()
    {
        var errors = new StringWriter();
        // This factory fails while the game is being built, before a frame can run.
        RuntimeFactory broken = (app, audio) =>
        {
            var rt = new Runtime(new FixtureScenes(), app, audio, 1);
            rt.LoadScene(1);
            return rt;
        };
        Assert.Equal(1, HostRunner.Run(new HostOptions { Headless = true }, broken, null, TextWriter.Null, errors));
        Assert.Equal(2, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        errors = new StringWriter();
        var missing = new HostOptions { Headless = true, Script = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".scn") };
        // The factory would give status 1, so a 2 shows that the unreadable script is what gets
        // reported.
        Assert.Equal(2, HostRunner.Run(missing, broken, null, TextWriter.Null, errors));
        Assert.StartsWith("cannot read the script", errors.ToString());

        errors = new StringWriter();
        var folder = new HostOptions { Headless = true, Script = Path.GetTempPath() };
        Assert.Equal(2, HostRunner.Run(folder, broken, null, TextWriter.Null, errors));
        Assert.EndsWith("is a folder, not a file", errors.ToString().Trim());
    }
}

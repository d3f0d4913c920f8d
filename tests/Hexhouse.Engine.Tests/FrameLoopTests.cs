/*
 * Runs FrameLoop.Run against a Tape that plays both the frame side and the driver, and checks the
 * sequence of calls, the frame count and the way the run ended. Run builds the world, passes the
 * same Tape in both roles and joins its notes into one line. The table covers normal endings; the
 * last test covers a driver that throws.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>The frame loop both hosts share: the order of a turn, and what ends a run.</summary>
public class FrameLoopTests
{
    /// <summary>A host side and a driver that write down their turns, and end the run where told.</summary>
    public sealed class Tape : IFrameSide, IReportingDriver
    {
        public readonly List<string> Turns = new();
        /// <summary>
        /// These are compared with the number of frames run so far. That number is never negative
        /// here, so -1 means the event doesn't happen, while 0 would mean before the first frame.
        /// </summary>
        public int FinishBefore = -1, FinishAfter = -1, ThrowIn = -1, StopAt = -1;
        public bool Failed;
        int _frames;

        public bool StopRequested => _frames == StopAt;
        /// <summary>
        /// A fixed step makes the time limit case exact, whatever the speed of the machine.
        /// </summary>
        public float BeginFrame(Runtime rt) { Turns.Add("read"); return 1f / 60; }
        public void FrameRan(Runtime rt, int frames) { _frames = frames; Turns.Add("ran " + frames); }
        public void EndFrame(Runtime rt, bool last) => Turns.Add(last ? "show last" : "show");

        public void BeforeFrame(Runtime rt, IHost host)
        {
            // Noted before the checks, so a turn that ends or breaks the run here still shows up
            // on the tape.
            Turns.Add("before");
            if (_frames == FinishBefore) Finished = true;
            if (_frames == ThrowIn) throw new InvalidOperationException("the driver broke");
        }

        public void AfterFrame(Runtime rt, IHost host)
        {
            Turns.Add("after");
            if (_frames == FinishAfter) Finished = true;
        }

        public bool Finished { get; private set; }
        public int ExitCode => Failed ? 1 : 0;
        public bool Closed => false;
        public void Close() { }
        public void Attach(TextWriter output, TextWriter errors) { }
        public void FrameFailed(Runtime rt, Exception error) => Failed = true;
    }

    sealed class NoHost : IHost
    {
        public bool HasWindow => false;
        public bool SaveScreenshot(string path) => false;
    }

    static (FrameLoop.End End, int Frames, string Turns) Run(Tape tape, int? frameLimit = null, double seconds = double.PositiveInfinity)
    {
        var w = new TestWorld(_ => { });
        // One list receives the calls of both roles, which is what lets the test see how they
        // interleave.
        var end = FrameLoop.Run(w.Rt, tape, new NoHost(), tape, frameLimit, seconds, TextWriter.Null, out int frames);
        return (end, frames, string.Join(", ", tape.Turns));
    }

    /// <summary>
    /// A tape collects notes and keeps its state, so a row needs its own. For the time limit, one
    /// frame of 1/60 s is short of 1.5/60 and the second reaches 2/60, so two frames run and the
    /// second is shown as last. A stop from outside also ends after the frame is shown, but that
    /// frame is not marked last.
    /// </summary>
    public static TheoryData<string, Tape, int?, double, int, string> Ends => new()
    {
        // The frame limit is looked at after the driver's turn, so a script acts on the frame it ends at.
        { "frame limit", new Tape(), 2, double.PositiveInfinity, 2,
            "read, before, ran 1, after, show, read, before, ran 2, after, show last, read, before" },
        { "no frames at all", new Tape(), 0, double.PositiveInfinity, 0, "read, before" },
        { "driver done after a frame", new Tape { FinishAfter = 1 }, null, double.PositiveInfinity, 1, "read, before, ran 1, after, show last" },
        // A driver done before a frame runs no more frames: its last one was already shown.
        { "driver done before a frame", new Tape { FinishBefore = 1 }, null, double.PositiveInfinity, 1,
            "read, before, ran 1, after, show, read, before" },
        { "time limit", new Tape(), null, 1.5 / 60, 2, "read, before, ran 1, after, show, read, before, ran 2, after, show last" },
        { "stop from outside", new Tape { StopAt = 1 }, null, double.PositiveInfinity, 1, "read, before, ran 1, after, show" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_turn_reads_the_devices_lets_the_driver_in_runs_the_frame_and_shows_it_until_the_run_ends(string name, Tape tape, int? frameLimit, double seconds, int frames, string turns)
    {
        var run = Run(tape, frameLimit, seconds);
        // The tuple compares ending, count and call order at once, and the message prints what
        // really happened.
        Assert.True(run == (FrameLoop.End.Done, frames, turns), $"{name}: {run}");
    }

    [Fact]
    public void A_fault_goes_to_the_driver_that_reports_and_ends_the_run_there()
    {
        // The driver breaks in its second turn, after one frame has run, so the count stays at 1.
        // Failed is set only through FrameFailed, which proves that the loop handed the exception
        // to the driver and did not let it escape.
        var tape = new Tape { ThrowIn = 1 };
        var run = Run(tape);
        Assert.Equal((FrameLoop.End.DriverFailed, 1), (run.End, run.Frames));
        Assert.True(tape.Failed);
        Assert.Equal(1, tape.ExitCode);
    }
}

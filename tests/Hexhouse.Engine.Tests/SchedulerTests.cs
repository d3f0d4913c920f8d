/*
 * Checks when timed sequences start, resume and stop, and which component owns them. Recorder's
 * routines log a word with the frame number at each step, so a whole run can be compared as one
 * string. Each case in Cases acts on a fresh world that has already run one frame, which is why
 * first steps appear at frame 1. The separate tests cover ownership and a long wait.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class SchedulerTests
{
    /// <summary>Records what its sequences do, with the frame each step ran in.</summary>
    public sealed class Recorder : Component
    {
        /// <summary>
        /// Entries are added both by the routines and by the cases themselves, so their order shows
        /// whether a step ran before or after the code that started it.
        /// </summary>
        public readonly List<string> Log = new();
        public long Frame => Runtime.Time.FrameCount;

        public IEnumerator<Wait> Ticker()
        {
            Log.Add($"tick@{Frame}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"tock@{Frame}");
        }

        public IEnumerator<Wait> OneFrame()
        {
            Log.Add($"a@{Frame}");
            yield return Wait.NextFrame;
            Log.Add($"b@{Frame}");
        }

        /// <summary>
        /// Starts a new copy of itself by name as its last act, then ends. A sixth of a second is
        /// ten frames, which gives entries at 1, 11 and 21.
        /// </summary>
        public IEnumerator<Wait> Looping()
        {
            Log.Add($"loop@{Frame}");
            yield return Wait.Seconds(1f / 6f); // ten frames
            StartSequence("Looping");
        }

        public IEnumerator<Wait> Other()
        {
            yield return Wait.Seconds(0.1f);
            Log.Add($"other@{Frame}");
        }

        public IEnumerator<Wait> Outer()
        {
            Log.Add($"outer@{Frame}");
            // The inner routine takes one frame, and the outer one resumes in the frame the inner
            // one ends, not a frame later: b and after both appear at frame 2.
            yield return Wait.For(OneFrame());
            Log.Add($"after@{Frame}");
        }
    }

    sealed class Starter : Component
    {
        public Recorder Target = null!;
        public override void Start() => StartSequence(Target.Ticker()); // runs the target's routine as its own
    }

    public record Case(string Name, Action<TestWorld, Recorder> Act, string Expected)
    {
        /// <summary>
        /// Makes the case's sentence its name in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Half a second is 30 frames, so a sequence started at frame 1 resumes at 31. A hundred frozen
    /// frames move that to 131, and half speed doubles the 30 to 60, giving 61. Other waits 0.1 s,
    /// or six frames, and logs at 7. Cases that expect a stop run well past the time the wait would
    /// have ended, so a sequence left alive would show up in the log.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("first step runs at once, before the starter goes on",
            (w, r) => { r.StartSequence(r.Ticker()); r.Log.Add("after-start"); w.Frames(40); },
            "tick@1 after-start tock@31"),
        new("a wait of one frame resumes on the next frame",
            (w, r) => { r.StartSequence(r.OneFrame()); w.Frames(3); },
            "a@1 b@2"),
        new("waits count scaled time: time scale 0 freezes them",
            (w, r) => { r.StartSequence(r.Ticker()); w.Rt.Time.TimeScale = 0; w.Frames(100); w.Rt.Time.TimeScale = 1; w.Frames(31); },
            "tick@1 tock@131"),
        new("half time scale doubles the frames",
            (w, r) => { r.StartSequence(r.Ticker()); w.Rt.Time.TimeScale = 0.5f; w.Frames(61); },
            "tick@1 tock@61"),
        new("start by name, then loop by restarting itself",
            (w, r) => { r.StartSequence("Looping"); w.Frames(25); },
            "loop@1 loop@11 loop@21"),
        new("stop by name stops every copy of that name and nothing else",
            (w, r) => { r.StartSequence("Looping"); r.StartSequence("Looping"); r.StartSequence("Other"); r.StopSequences("Looping"); w.Frames(15); },
            "loop@1 loop@1 other@7"),
        new("stop by name does not touch the same routine started without a name",
            (w, r) => { r.StartSequence(r.Other()); r.StopSequences("Other"); w.Frames(10); },
            "other@7"),
        new("deactivating the owner stops it for good, even if reactivated before the wait ends",
            (w, r) => { r.StartSequence(r.Ticker()); w.Frames(5); r.GameObject.SetActive(false); r.GameObject.SetActive(true); w.Frames(60); },
            "tick@1"),
        new("deactivating a parent of the owner stops it",
            (w, r) => { var parent = w.Scene.Create("parent"); r.GameObject.SetParent(parent); r.StartSequence(r.Ticker()); parent.SetActive(false); w.Frames(40); },
            "tick@1"),
        new("removing the owner stops it",
            (w, r) => { r.StartSequence(r.Ticker()); r.GameObject.Destroy(); w.Frames(40); },
            "tick@1"),
        new("a scene load stops every sequence",
            (w, r) => { r.StartSequence(r.Ticker()); w.Rt.SceneManager.LoadScene(0); w.Frames(40); },
            "tick@1"),
        new("several copies run side by side",
            (w, r) => { r.StartSequence(r.Ticker()); w.Frames(10); r.StartSequence(r.Ticker()); w.Frames(40); },
            "tick@1 tick@11 tock@31 tock@41"),
        new("an inactive object cannot start one",
            (w, r) => { r.GameObject.SetActive(false); r.StartSequence(r.Ticker()); w.Frames(40); },
            ""),
        new("an inner sequence runs inline and the outer resumes after it",
            (w, r) => { r.StartSequence(r.Outer()); w.Frames(4); },
            "outer@1 a@1 b@2 after@2"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rules(Case c)
    {
        Recorder? rec = null;
        var w = new TestWorld(s => rec = s.Create("rec").AddComponent<Recorder>());
        w.Frames(1); // the load frame, at game time 0
        // The world's build callback assigns rec, so a case that loads the scene may replace it.
        // Keeping the first component means the log checked is the one the case wrote to.
        var first = rec!;
        c.Act(w, first);
        Assert.Equal(c.Expected, string.Join(" ", first.Log));
    }

    [Fact]
    public void A_sequence_belongs_to_its_starter_not_to_its_definer()
    {
        Recorder rec = null!;
        Starter starter = null!;
        var w = new TestWorld(s =>
        {
            rec = s.Create("rec").AddComponent<Recorder>();
            starter = s.Create("starter").AddComponent<Starter>();
            starter.Target = rec;
        });
        w.Frames(1);
        // The starter began the target's routine in its Start, during the frame above. The routine
        // still writes to rec's log, but switching rec off must not stop it.
        rec.GameObject.SetActive(false); // the definer's object going away does not matter
        w.Frames(31);
        Assert.Equal("tick@1 tock@31", string.Join(" ", rec.Log));

        rec.Log.Clear();
        rec.GameObject.SetActive(true);
        // By now 32 frames have run, so the new copy logs its first step at 32. With its starter
        // switched off it never reaches the second step, due at 62.
        starter.StartSequence(rec.Ticker());
        starter.GameObject.SetActive(false); // the starter's does
        w.Frames(40);
        Assert.Equal("tick@32", string.Join(" ", rec.Log));
    }

    [Fact]
    public void Fifty_seconds_resume_on_the_frame_that_reaches_them()
    {
        Recorder rec = null!;
        var w = new TestWorld(s => rec = s.Create("rec").AddComponent<Recorder>());
        w.Frames(1);
        var h = rec.StartSequence(Long());
        // Fifty seconds are 50 * 60 = 3000 frames. The sequence must still run after 2999 and be
        // done after one more, so rounding errors that add up over a long wait and shift the end
        // by a frame would fail here.
        w.Frames(2999);
        Assert.True(h.IsRunning);
        w.Frames(1);
        Assert.False(h.IsRunning);

        static IEnumerator<Wait> Long() { yield return Wait.Seconds(50); }
    }
}

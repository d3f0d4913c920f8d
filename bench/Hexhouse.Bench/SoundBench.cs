using System.Diagnostics;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// The cost of the positional mix: looping positional sources spread over the house, heard by the player's
/// camera as it stands at spots across the house, each source's distance, pan and walls (rays through the
/// house) worked out every update. The baseline is the same sources mixed flat, in the same run.
/// </summary>
static class SoundBench
{
    public const int Sources = 8;
    public const int Batch = 100;
    public const int Batches = 200;
    const int ListenerSpots = 16;

    public sealed record Result(double[] UsSpatial, double[] UsFlat, double BytesPerUpdate, double Muffled, double InRange, int Spots);

    public static Result Run()
    {
        var rt = GameSetup.NewGame();
        for (int i = 0; i < 30; i++) rt.Frame(HeadlessHost.Step);
        GameSetup.EnterFreePlay(rt);
        rt.Frame(HeadlessHost.Step);
        var body = GameSetup.PlayerBody(rt);
        var all = Walkable.Spots(rt, body);
        var listenAt = Walkable.Spread(all, ListenerSpots);
        var soundAt = Walkable.Spread(all, Sources * 3);
        float halfHeight = body.Height * body.Transform.LossyScale.Y * 0.5f;

        var clip = new SoundClip("bench", 1f);
        var sources = new SoundSource[Sources];
        for (int i = 0; i < Sources; i++)
        {
            // Every third spread spot, so sources and listener spots do not fall together.
            var go = rt.Scene.Create("benchSound" + i);
            go.Transform.Position = soundAt[(i * 3 + 1) % soundAt.Count] + new Vector3(0, 0.3f, 0);
            var s = go.AddComponent<SoundSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Spatial = true;
            s.MinDistance = 1.5f;
            s.MaxDistance = 30f; // the far end of the game's ranges: nearly every source is in earshot and casts its rays
        }
        rt.Frame(HeadlessHost.Step);
        for (int i = 0; i < Sources; i++)
        {
            sources[i] = rt.Scene.Find("benchSound" + i)!.GetComponent<SoundSource>()!;
            sources[i].Play();
        }

        double muffled = 0, inRange = 0;
        var spatial = Time(rt, body, listenAt, halfHeight, sources, ref muffled, ref inRange, out double bytes);
        foreach (var s in sources) s.Spatial = false;
        double ignored = 0, ignored2 = 0;
        var flat = Time(rt, body, listenAt, halfHeight, sources, ref ignored, ref ignored2, out _);
        return new Result(spatial, flat, bytes, muffled / (Batches * Sources), inRange / (Batches * Sources), listenAt.Count);
    }

    static double[] Time(Runtime rt, CharacterBody body, List<Vector3> spots, float halfHeight, SoundSource[] sources,
        ref double muffled, ref double inRange, out double bytesPerUpdate)
    {
        var audio = rt.Audio;
        for (int i = 0; i < 2000; i++) audio.Update(rt); // warm-up
        var us = new double[Batches];
        long bytes = 0;
        for (int b = 0; b < Batches; b++)
        {
            // Stand somewhere else; one frame brings the body's collider along.
            body.Transform.Position = spots[b % spots.Count] + new Vector3(0, halfHeight + 0.02f, 0);
            rt.Frame(HeadlessHost.Step);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Batch; i++) audio.Update(rt);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            us[b] = (t1 - t0) * 1e6 / Stopwatch.Frequency / Batch;
            foreach (var s in sources)
            {
                if (s.Muffle > 0.5f) muffled++;
                if (s.EffectiveVolume > 0) inRange++;
            }
        }
        bytesPerUpdate = (double)bytes / (Batches * Batch);
        return us;
    }
}

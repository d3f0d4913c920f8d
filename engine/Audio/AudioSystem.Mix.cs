using System.Numerics;

namespace Hexhouse.Engine;

// The spatial mix: how loud a source is heard, from which side, and how muffled by what stands between.
public sealed partial class AudioSystem
{
    // Even a sound straight to the side keeps some of it in the far ear, as a room would.
    const float PanWidth = 0.8f;
    // Walls: one takes the sound most of the way to fully muffled, a second the rest. Fully muffled keeps
    // 40% of the volume (-8 dB); on a device the low-passed copy carries the rest of the loss.
    const float OneWallMuffle = 0.65f;
    const float MuffledGain = 0.4f;
    // A wall swinging into the way muffles over about this time, not in one frame.
    const float MuffleSeconds = 0.1f;
    // The walls are looked for again every few frames, each source on its own beat: a ray the length of the
    // house costs a couple of microseconds, and the easing above hides a 50 ms wait.
    const int WallEvery = 3;
    // Hits this close to the source are the source's own surroundings (the floor at a hunter's feet, her body).
    const float SourceSlack = 0.4f;

    int _wallBeat;

    void Mix(SoundSource s, Transform? listener, IOcclusionQuery? occlusion, float dt, bool hold)
    {
        float gain = 1f, pan = 0f, muffle = 0f;
        if (s.Spatial && listener != null)
        {
            var offset = s.Transform.Position - listener.Position;
            (gain, pan) = Spatialize(offset, listener.Right, s.MinDistance, s.MaxDistance);
            // Out of earshot the walls do not matter: no ray, and the muffle stays where it was.
            float target = s.Muffle;
            if (gain > 0 && occlusion != null)
            {
                if (!s.MufflePrimed || --s.WallWait <= 0)
                {
                    s.WallTarget = WallMuffle(occlusion, listener.Position, offset, s.GameObject);
                    s.WallWait = s.MufflePrimed ? WallEvery : 1 + _wallBeat++ % WallEvery;
                }
                target = s.WallTarget;
            }
            muffle = s.MufflePrimed ? Ease(s.Muffle, target, dt) : target;
            s.MufflePrimed = true;
            gain *= 1f - (1f - MuffledGain) * muffle;
        }
        float volume = _hush > 0 ? 0f : Clamp01(s.Volume) * gain * _master * ((uint)s.Bus < 3 ? _busVolumes[(int)s.Bus] : 1f);
        s.EffectiveVolume = volume;
        s.Pan = pan;
        s.Muffle = muffle;
        ApplyToVoice(s, volume, pan, muffle, hold);
    }

    /// <summary>
    /// How muffled a sound at <paramref name="offset"/> from the ears is by what stands between, counting up
    /// to two walls (a shut door is one). The source's own object and its parents (a hunter's body) and
    /// anything within <see cref="SourceSlack"/> of it (the floor it stands on) do not count.
    /// </summary>
    static float WallMuffle(IOcclusionQuery occlusion, Vector3 ears, Vector3 offset, GameObject source)
    {
        float d = offset.Length();
        float reach = d - SourceSlack;
        if (reach <= 0) return 0f;
        int walls = occlusion.WallsBetween(ears, offset / d, reach, source, 2);
        return walls == 0 ? 0f : walls == 1 ? OneWallMuffle : 1f;
    }

    static float Ease(float from, float to, float dt)
    {
        if (!(dt > 0)) return from;
        return to + (from - to) * MathF.Exp(-dt / MuffleSeconds);
    }

    /// <summary>
    /// Gain and pan of a sound at <paramref name="offset"/> from the listener. Full volume within
    /// <paramref name="min"/>, silent from <paramref name="max"/>, and in between the inverse-distance
    /// curve of a real room, shifted to reach 0 at the far end. Pan is the sideways share of the direction
    /// (-1 left, 1 right), narrowed by <see cref="PanWidth"/> and centred as the sound comes within
    /// <paramref name="min"/>, where its direction means little.
    /// </summary>
    internal static (float Gain, float Pan) Spatialize(Vector3 offset, Vector3 listenerRight, float min, float max)
    {
        min = float.IsFinite(min) ? Math.Max(min, 0.01f) : 1f;
        max = float.IsFinite(max) ? Math.Max(max, min) : 20f;
        float d = offset.Length();
        float gain;
        if (d <= min) gain = 1f;
        else if (d >= max) gain = 0f;
        else
        {
            float floor = min / max;
            gain = (min / d - floor) / (1f - floor);
        }
        float pan = 0f;
        if (d > 1e-5f)
            pan = Math.Clamp(Vector3.Dot(offset, listenerRight) / d, -1f, 1f) * PanWidth * Math.Min(1f, d / min);
        return (gain, pan);
    }

    static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f; // NaN falls to 0

    /// <summary>The ears are the transform of the camera on screen (the active camera of highest depth).</summary>
    static Transform? Listener(Scene scene)
    {
        var cams = scene.All<Camera>();
        Camera? best = null;
        for (int i = 0; i < cams.Count; i++) // indexed: no enumerator to allocate every frame
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best?.Transform;
    }
}

using System.Numerics;

namespace Hexhouse.Engine;

// Soft camera-facing sprites: the glow around lit bulbs and the particles, blended over the scene.
public sealed partial class Renderer
{
    /// <summary>
    /// A camera-facing glow at every drawn light whose object has a glowing bulb: additive, tested against
    /// the depth so walls hide it, fading with fog and when the eye comes close.
    /// </summary>
    void DrawHalos(Vector3 eye, Vector3 right, Vector3 up, RenderSettings s, QualityProfile q)
    {
        // Drawn straight into the window, a sprite takes the vignette where its centre falls.
        float vignette = FinishInScene(q) ? q.Vignette : 0f;
        bool begun = false;
        for (int i = 0; i < _candCount; i++)
        {
            var l = _lights[i].Light;
            if (Fixture(l) is not { } bulb) continue;
            // The list's distances rank lamps hidden behind walls farther: fog the glow by the true one.
            float dist = Vector3.Distance(l.Transform.Position, eye);
            var c = new Vector3(_candCol[i].X, _candCol[i].Y, _candCol[i].Z);
            float power = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
            if (power <= 1e-4f) continue;
            float fog = MathF.Exp(-s.FogDensity * s.FogDensity * dist * dist);
            float close = Math.Clamp((dist - 0.4f) / 1.1f, 0f, 1f);
            float strength = MathF.Min(0.5f * bulb.Emissive * fog * close * MathF.Sqrt(power), 0.85f);
            if (strength < 0.004f) continue;
            float size = 0.3f + 0.15f * MathF.Sqrt(power);
            var p = l.Transform.Position;
            if (vignette > 0) strength *= VignetteAt(p, vignette);
            var tint = c / power * strength;
            if (!begun) begun = BeginSprites(Blending.Additive);
            // Pulled toward the eye so the wall just behind a lamp does not cut the glow in half.
            var centre = p + SafeNormal(eye - p, Vector3.Zero) * size * 0.6f;
            var dr = right * size;
            var du = up * size;
            _device.Quad(centre, dr, du, new Rgba8((byte)(tint.X * 255), (byte)(tint.Y * 255), (byte)(tint.Z * 255), 255));
            _drawCalls++;
        }
        if (!begun) return;
        EndSprites();
    }

    /// <summary>
    /// The glowing bulb or shade a lamp hangs in: an emissive mesh on the light's own object or beside it under
    /// the same parent. A light with none (a fire's glow, a kill camera's face light) casts no halo.
    /// </summary>
    static MeshRenderer? Fixture(Light l)
    {
        if (l.GetComponent<MeshRenderer>() is { } own && own.Emissive > 0 && own.ShouldDraw) return own;
        if (l.GameObject.Parent is not { } parent) return null;
        MeshRenderer? best = null;
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i].GetComponent<MeshRenderer>() is { } r && r.Emissive > 0 && r.ShouldDraw && (best == null || r.Emissive > best.Emissive))
                best = r;
        return best;
    }

    /// <summary>
    /// Every living particle as a soft round sprite facing the eye, blended over the scene in its own colour
    /// (sparks, flashes and blood show in the dark), thinned by the fog; tested against the depth, never written.
    /// </summary>
    void DrawParticles(Scene scene, Vector3 eye, Vector3 right, Vector3 up, RenderSettings s, QualityProfile q)
    {
        var effects = scene.All<ParticleEffect>();
        float vignette = FinishInScene(q) ? q.Vignette : 0f;
        float fog2 = s.FogDensity * s.FogDensity;
        bool begun = false;
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.AliveCount == 0 || !effect.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in effect.Particles)
            {
                if (!p.Alive || !(p.Size > 0) || !SphereVisible(p.Position, p.Size)) continue;
                float clear = MathF.Exp(-fog2 * Vector3.DistanceSquared(p.Position, eye));
                float alpha = Math.Clamp(p.Color.W, 0f, 1f) * clear;
                if (alpha < 0.004f) continue;
                var c = new Vector3(p.Color.X, p.Color.Y, p.Color.Z);
                if (vignette > 0) c *= VignetteAt(p.Position, vignette);
                if (!begun) begun = BeginSprites(Blending.Alpha);
                // The sprite's glow falls off fast: a quad twice the particle's size shows a spot about as big as it.
                var dr = right * p.Size;
                var du = up * p.Size;
                _device.Quad(p.Position, dr, du, new Rgba8(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(alpha)));
            }
        }
        if (!begun) return;
        EndSprites();
        _drawCalls++;
    }

    /// <summary>Opens a batch of soft sprites (the halo texture, both faces, the given blending); true, for the caller's flag.</summary>
    bool BeginSprites(Blending mode)
    {
        _device.Flush();
        _device.SetCulling(false);
        _device.BeginBlend(mode);
        _device.BeginQuads(_halo);
        return true;
    }

    void EndSprites()
    {
        _device.EndQuads();
        _device.Flush();
        _device.EndBlend();
        _device.SetCulling(true);
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <summary>The vignette's darkening (1 = none) where a world point lands in the picture, as the shaders work it out.</summary>
    float VignetteAt(Vector3 world, float vignette)
    {
        var m = _viewProj;
        float w = m.M41 * world.X + m.M42 * world.Y + m.M43 * world.Z + m.M44;
        if (w <= 1e-5f) return 1f;
        float x = (m.M11 * world.X + m.M12 * world.Y + m.M13 * world.Z + m.M14) / w;
        float y = (m.M21 * world.X + m.M22 * world.Y + m.M23 * world.Z + m.M24) / w;
        var offset = new Vector2(x, y) * 0.5f * _pictureSize;
        float r2 = offset.LengthSquared() / (0.25f * _pictureSize.LengthSquared());
        // The lighting shader's ramp in r squared.
        return Math.Clamp(1f + vignette * (0.14f - 1.14f * r2), 1f - vignette, 1f);
    }
}

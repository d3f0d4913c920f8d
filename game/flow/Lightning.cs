using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// Lightning over the yard while its object is active: at each of <see cref="flashes"/> (seconds from the
/// object coming on) its light strikes twice in quick succession and fades, and at each of
/// <see cref="thunderAt"/> its thunder rolls. Timed by game time, with no random draw, so a seed's game
/// is the same with it; off between strikes.
/// </summary>
public class Lightning : Component
{
    public Light flash = null!;
    public SoundSource? thunder;
    public float[] flashes = [];
    public float[] thunderAt = [];
    /// <summary>The light's intensity at the height of a strike.</summary>
    public float peak = 40f;

    float _t;
    int _nextThunder;

    protected override void OnActivated()
    {
        _t = 0;
        _nextThunder = 0;
        flash.Intensity = 0;
    }

    public override void Update()
    {
        _t += Time.DeltaTime;
        float level = 0;
        foreach (float at in flashes) level = MathF.Max(level, Strike(_t - at));
        flash.Intensity = peak * level;
        while (thunder != null && _nextThunder < thunderAt.Length && thunderAt[_nextThunder] <= _t)
        {
            thunder.Play();
            _nextThunder++;
        }
    }

    /// <summary>A strike's brightness (0..1) that many seconds after it: a flash, a gap, a second flash, a fade.</summary>
    public static float Strike(float after)
    {
        if (after < 0) return 0;
        if (after < 0.07f) return 1f;
        if (after < 0.13f) return 0.15f;
        if (after < 0.22f) return 0.8f;
        float fade = 1f - (after - 0.22f) / 0.35f;
        return fade > 0 ? 0.8f * fade * fade : 0;
    }
}

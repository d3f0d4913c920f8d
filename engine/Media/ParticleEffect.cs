using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>One particle, in world space. Slots whose <see cref="Alive"/> is false are not drawn.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector4 Color;
    public float Size;
    public float Age;
    public float Life;
    public bool Alive;
}

/// <summary>
/// A burst or a stream of particles (sparks, dust, blood, smoke) simulated in Step and read by the
/// renderer through <see cref="Particles"/>. <see cref="Count"/> particles are born from the object's
/// position over <see cref="EmitTime"/> seconds (0: all at once), each thrown at up to
/// <see cref="Speed"/> in a cone of <see cref="Spread"/> degrees around the object's up axis, pulled
/// down by <see cref="Gravity"/> and fading out; the effect ends after <see cref="Duration"/> seconds
/// (or starts over, with <see cref="Loop"/>). The same <see cref="Seed"/> gives the same particles each
/// time; seed 0 takes one number from the run's generator at each Play. Scaled game time.
/// With <see cref="FlashTime"/>, a <see cref="Light"/> on the same object is the effect's glow: dark
/// until a play, then lit at its own intensity and fading to nothing over that many seconds (a muzzle
/// flash that lights the room for a moment), and <see cref="FlashShape"/> is the fire itself: shown for
/// the first part of the flash, shrinking as it fades and turned about the effect's axis anew at each play,
/// so no two bursts look alike.
/// </summary>
[FormerNames("playOnAwake", "loop", "duration", "count", "color", "speed", "size", "gravity", "spread", "radius", "emitTime", "lifetime", "fadeOut", "seed", "flashTime", "flashShape", "shapeShare")]
public sealed class ParticleEffect : Component, IEngineStepper
{
    public bool PlayOnAwake;
    public bool Loop;
    [Range(0, 86400)] public float Duration = 1f;
    [Range(0, 100000)] public int Count = 32;
    public Vector4 Color = new(1, 1, 1, 1);
    [Range(0, 1000)] public float Speed = 2f;
    [Range(0, 1000)] public float Size = 0.05f;
    /// <summary>Downward pull in m/s² (negative: the particles rise, as smoke does).</summary>
    [Range(-1000, 1000)] public float Gravity = 9.81f;
    /// <summary>Half-angle of the cone of directions, degrees: 0 straight up the object's axis, 180 every way.</summary>
    [Range(0, 360)] public float Spread = 30f;
    /// <summary>Radius of the ball the particles are born in.</summary>
    [Range(0, 10000)] public float Radius;
    [Range(0, 86400)] public float EmitTime;
    /// <summary>Seconds a particle lives (each a little less or more); 0: until the end of the effect.</summary>
    [Range(0, 86400)] public float Lifetime;
    public bool FadeOut = true;
    public int Seed;
    /// <summary>Seconds the light on this object shines with each play, fading out; 0 leaves the light alone.</summary>
    [Range(0, 86400)] public float FlashTime;
    /// <summary>Shown while the flash is young (the flame's shape at the muzzle); hidden otherwise.</summary>
    [Optional] public GameObject? FlashShape;
    /// <summary>The share of the flash time the shape lasts.</summary>
    [Range(0, 1)] public float ShapeShare = 0.5f;

    const int MaxCount = 100_000;
    const double Epsilon = 1e-6;

    Particle[] _particles = [];
    readonly Rng _rng = new();
    double _time;
    int _emitted;

    public bool IsPlaying { get; private set; }
    public int AliveCount { get; private set; }
    /// <summary>Every particle slot; only those alive are to be drawn.</summary>
    public ReadOnlySpan<Particle> Particles => _particles;

    Light? _flash;
    float _flashIntensity;
    Quaternion _shapeTurn = Quaternion.Identity;
    Vector3 _shapeScale = Vector3.One;
    float _shapeRoll;

    public override void OnLoaded()
    {
        Check();
        if (FlashTime > 0 && GetComponent<Light>() is { } light)
        {
            _flash = light;
            _flashIntensity = light.Intensity;
            light.Enabled = false;
        }
        if (FlashShape != null)
        {
            _shapeTurn = FlashShape.Transform.LocalRotation;
            _shapeScale = FlashShape.Transform.LocalScale;
            FlashShape.SetActive(false);
        }
    }

    void Check()
    {
        if (!(Duration > 0) || !float.IsFinite(Duration)) throw new SceneDataException($"Duration {Duration} must be above 0 seconds");
        if (Count < 0 || Count > MaxCount) throw new SceneDataException($"Count {Count} must be 0..{MaxCount}");
        if (!(EmitTime >= 0) || EmitTime > Duration) throw new SceneDataException($"EmitTime {EmitTime} must be 0..Duration ({Duration})");
        if (!(Lifetime >= 0) || !float.IsFinite(Lifetime)) throw new SceneDataException($"Lifetime {Lifetime} must be a number of seconds not below 0");
        if (!(Spread >= 0 && Spread <= 180)) throw new SceneDataException($"Spread {Spread} must be 0..180 degrees");
        NotNegative(Speed, nameof(Speed));
        NotNegative(Size, nameof(Size));
        NotNegative(Radius, nameof(Radius));
        if (!float.IsFinite(Gravity)) throw new SceneDataException($"Gravity {Gravity} is not a number");
        if (!float.IsFinite(Color.X + Color.Y + Color.Z + Color.W)) throw new SceneDataException($"Color {Color} is not a colour");
        if (!(FlashTime >= 0) || FlashTime > Duration) throw new SceneDataException($"FlashTime {FlashTime} must be 0..Duration ({Duration})");
        if (FlashShape != null && !(FlashTime > 0)) throw new SceneDataException("a FlashShape needs a FlashTime above 0 seconds to be shown for");
        if (!(ShapeShare >= 0 && ShapeShare <= 1)) throw new SceneDataException($"ShapeShare {ShapeShare} must be 0..1");
        if (_particles.Length != Count) _particles = new Particle[Count];
    }

    static void NotNegative(float v, string name)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new SceneDataException($"{name} {v} must be a number not below 0");
    }

    public override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the effect from its beginning; particles of an earlier play vanish.</summary>
    public void Play()
    {
        Check();
        _rng.Reseed(Seed != 0 ? (ulong)(uint)Seed : Runtime.Rng.NextUInt());
        Array.Clear(_particles);
        AliveCount = 0;
        _time = 0;
        _emitted = 0;
        IsPlaying = true;
        Emit();
        if (FlashShape != null) _shapeRoll = _rng.Range(0f, MathF.Tau);
        Glow();
    }

    /// <summary>Ends the effect at once: every particle vanishes.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Array.Clear(_particles);
        AliveCount = 0;
        Glow();
    }

    /// <summary>
    /// The light's share of this play: full at the start, nothing once the flash time is over or the effect
    /// stopped; and the flame's shape while the first part of it lasts.
    /// </summary>
    void Glow()
    {
        float left = IsPlaying && FlashTime > 0 ? 1f - (float)(_time / FlashTime) : 0f;
        if (_flash != null)
        {
            _flash.Enabled = left > 0;
            _flash.Intensity = _flashIntensity * MathF.Max(left, 0f);
        }
        if (FlashShape == null) return;
        bool show = left > 1f - ShapeShare;
        if (FlashShape.ActiveSelf != show) FlashShape.SetActive(show);
        if (!show) return;
        var t = FlashShape.Transform;
        // Up the effect's axis, the direction the burst flies.
        t.LocalRotation = _shapeTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _shapeRoll);
        t.LocalScale = _shapeScale * (0.55f + 0.45f * left);
    }

    public void Step(Runtime rt)
    {
        if (!IsPlaying || !IsActiveAndEnabled) return;
        float dt = rt.Time.DeltaTime;
        if (dt <= 0) return;
        _time += dt;
        int alive = 0;
        var pull = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life - Epsilon)
            {
                p.Alive = false;
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            if (FadeOut) p.Color.W = Color.W * (1 - p.Age / p.Life);
            alive++;
        }
        AliveCount = alive;
        Glow();
        if (_time >= Duration - Epsilon)
        {
            if (!Loop)
            {
                Stop();
                return;
            }
            _time -= Duration;
            _emitted = 0;
        }
        Emit();
    }

    /// <summary>Births every particle due by now: particle i is born at emitTime × i / count.</summary>
    void Emit()
    {
        var origin = Transform.Position;
        var turn = Transform.Rotation;
        float cosSpread = MathF.Cos(Spread * MathUtil.Deg2Rad);
        while (_emitted < _particles.Length)
        {
            double birth = EmitTime * (double)_emitted / _particles.Length;
            if (birth > _time + Epsilon) break;
            ref var p = ref _particles[_emitted++];
            // A direction in the cone, even over its solid angle.
            float cosT = _rng.Range(cosSpread, 1f);
            float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
            float phi = _rng.Range(0f, MathF.Tau);
            var dir = Vector3.Transform(new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi)), turn);
            var offset = Radius > 0 ? InBall() * Radius : Vector3.Zero;
            float end = (float)(Duration - birth);
            float life = Lifetime > 0 ? MathF.Min(Lifetime * _rng.Range(0.75f, 1f), end) : end;
            p = new Particle
            {
                Position = origin + offset,
                Velocity = dir * Speed * _rng.Range(0.5f, 1f),
                Color = Color,
                Size = Size * _rng.Range(0.8f, 1.2f),
                Age = (float)(_time - birth),
                Life = life,
                Alive = life > 0,
            };
            if (p.Alive) AliveCount++;
        }
    }

    Vector3 InBall()
    {
        while (true)
        {
            var v = new Vector3(_rng.Range(-1f, 1f), _rng.Range(-1f, 1f), _rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1) return v;
        }
    }
}

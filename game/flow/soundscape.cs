using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The sound around the player that no one act of the game plays: the music's further layers, which follow
/// its first layer (the one the music toggle plays), ducked while she is near so her steps come through; the
/// chase layer while a hunter hunts the player; stings on her first sight of the player in a night and on a
/// door she shoves open close by, never on top of each other or of the scary-sound loop; now-and-then creaks
/// and distant doors; and the tone of the space the player stands in. Its own dice choose what and when, so
/// none of it moves the game's.
/// </summary>
public sealed class soundscape : Component
{
    public player _Player = null!;
    public hexla _hx = null!;
    public grandpa _gp = null!;
    /// <summary>Where the player hears from: the eye camera.</summary>
    public Transform ears = null!;

    /// <summary>The music's first layer, the one the music toggle starts and stops; the others follow it.</summary>
    public SoundSource music = null!;
    public SoundSource[] layers = [];
    /// <summary>How far the music dips while she is within <see cref="duckWithin"/> metres, and how fast it goes down and comes back.</summary>
    [Range(0, 40)] public float duckDb = 8f;
    [Range(0, 100)] public float duckWithin = 12f;
    [Range(0.01, 30)] public float duckSeconds = 1f;

    /// <summary>Heartbeat, breath and a stem, while either hunter hunts the player; in over <see cref="chaseIn"/> s, out over <see cref="chaseOut"/>.</summary>
    public SoundSource chase = null!;
    [Range(0.01, 30)] public float chaseIn = 0.8f;
    [Range(0.01, 30)] public float chaseOut = 3f;

    public SoundSource stingSight = null!;
    public SoundSource stingDoor = null!;
    /// <summary>The door whose shove may sting: hers, heard from where she is.</summary>
    public SoundSource doorShove = null!;
    /// <summary>A shove this close to the player stings.</summary>
    [Range(0, 100)] public float doorWithin = 7f;
    /// <summary>The scary-sound loop's sounds: no sting while one plays or for <see cref="stingRest"/> s after.</summary>
    public SoundSource[] loopSounds = [];
    /// <summary>The least time between two stings, and between a sting and the loop's sounds.</summary>
    [Range(0, 600)] public float stingRest = 20f;

    /// <summary>Creaks and far doors, put now and then somewhere around the player.</summary>
    public SoundSource[] houseNoises = [];
    [Range(0.5, 600)] public float noiseEvery = 14f;
    [Range(0, 100)] public float noiseNear = 4f;
    [Range(0, 100)] public float noiseFar = 10f;

    /// <summary>The tone of each space, the first whose box holds the ears sounding, the rest faded out.</summary>
    public RoomTone[] tones = [];
    [Range(0.01, 30)] public float toneFade = 1.5f;

    /// <summary>How far the music is ducked now, 0 to 1 of <see cref="duckDb"/>.</summary>
    public float duck;
    /// <summary>The chase layer's share of its volume now, 0 to 1.</summary>
    public float chaseLevel;
    /// <summary>The night (lives left) her sight last stung in; no second sting that night.</summary>
    public int stungNight = -1;
    /// <summary>Game seconds since the last sting and since one of the loop's sounds last played.</summary>
    public float sinceSting = 1000f, sinceLoop = 1000f;
    public float untilNoise;
    public int tone = -1;

    float _musicVolume, _chaseVolume;
    float[] _layerVolumes = [];
    bool _sawYou, _doorWas;
    // A sting that could not sound at once waits this long for the way to clear, then is dropped.
    const float StingWait = 3f;
    float _sightPending = -1f;
    ulong _dice;

    public override void OnLoaded()
    {
        if (noiseFar < noiseNear) throw new SceneDataException($"noiseFar {noiseFar} is nearer than noiseNear {noiseNear}");
    }

    public override void Start()
    {
        _musicVolume = music.Volume;
        _chaseVolume = chase.Volume;
        _layerVolumes = layers.Select(l => l.Volume).ToArray();
        ulong h = 1469598103934665603UL ^ Random.Seed;
        foreach (char c in GameObject.Path) h = (h ^ c) * 1099511628211UL;
        _dice = h | 1;
        untilNoise = noiseEvery * (0.5f + Dice());
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        bool hunted = _hx.seeYou || (_gp.GameObject.ActiveInHierarchy && _gp.seeYou);

        // Ducked while she is near, and under the chase layer's stem.
        bool near = _hx.GameObject.ActiveInHierarchy && _hx.Dis < duckWithin;
        duck = Approach(duck, near || hunted ? 1f : 0f, dt / duckSeconds);
        float gain = MathF.Pow(10f, -duckDb * duck / 20f);
        music.Volume = _musicVolume * gain;
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            layer.Volume = _layerVolumes[i] * gain;
            if (music.IsPlaying && !layer.IsPlaying) layer.Play();
            else if (!music.IsPlaying && layer.IsPlaying) layer.Stop();
        }

        chaseLevel = Approach(chaseLevel, hunted ? 1f : 0f, dt / (hunted ? chaseIn : chaseOut));
        chase.Volume = _chaseVolume * chaseLevel;
        if (chaseLevel > 0 && !chase.IsPlaying) chase.Play();
        else if (chaseLevel <= 0 && chase.IsPlaying) chase.Stop();

        Stings(dt);
        HouseNoises(dt);
        Tones(dt);
    }

    void Stings(float dt)
    {
        sinceSting += dt;
        sinceLoop += dt;
        foreach (var s in loopSounds)
            if (s.IsPlaying) sinceLoop = 0;

        // Her first sight of the player this night.
        if (_hx.seeYou && !_sawYou && stungNight != _Player.live && _Player.canGame) _sightPending = StingWait;
        _sawYou = _hx.seeYou;
        if (_sightPending > 0)
        {
            _sightPending -= dt;
            if (Clear())
            {
                Sting(stingSight);
                stungNight = _Player.live;
                _sightPending = -1;
            }
        }

        // A door she shoves open close by.
        bool door = doorShove.IsPlaying;
        if (door && !_doorWas && _Player.canGame && Vector3.Distance(doorShove.Transform.Position, ears.Position) < doorWithin && Clear())
            Sting(stingDoor);
        _doorWas = door;
    }

    bool Clear() => sinceSting >= stingRest && sinceLoop >= stingRest;

    void Sting(SoundSource s)
    {
        s.Play();
        sinceSting = 0;
    }

    void HouseNoises(float dt)
    {
        if (houseNoises.Length == 0 || !_Player.canGame) return;
        untilNoise -= dt;
        if (untilNoise > 0) return;
        untilNoise = noiseEvery * (0.5f + Dice());
        var s = houseNoises[(int)(Dice() * houseNoises.Length) % houseNoises.Length];
        float angle = Dice() * MathF.Tau, d = noiseNear + (noiseFar - noiseNear) * Dice();
        var at = ears.Position + new Vector3(MathF.Cos(angle) * d, 0.6f * (Dice() - 0.5f), MathF.Sin(angle) * d);
        s.Transform.Position = at;
        s.Pitch = 0.85f + 0.3f * Dice();
        s.Play();
    }

    void Tones(float dt)
    {
        // In the house proper only: the menu's yard is the menu music's.
        int want = -1;
        if (_Player.IPushStartToGame)
        {
            var at = ears.Position;
            for (int i = 0; i < tones.Length && want < 0; i++)
                if (tones[i].Holds(at)) want = i;
        }
        tone = want;
        for (int i = 0; i < tones.Length; i++) tones[i].Fade(i == want, dt / toneFade);
    }

    static float Approach(float from, float to, float step) =>
        from < to ? Math.Min(to, from + step) : Math.Max(to, from - step);

    /// <summary>The soundscape's own draw, 0 to 1 (xorshift).</summary>
    float Dice()
    {
        _dice ^= _dice << 13;
        _dice ^= _dice >> 7;
        _dice ^= _dice << 17;
        return (_dice >> 40) / (float)(1UL << 24);
    }
}

/// <summary>
/// The tone of one space (the cellar's hum, the tunnel's drips): a looping source on the same object that
/// sounds while the ears are inside the box from <see cref="min"/> to <see cref="max"/>, faded in and out.
/// </summary>
public sealed class RoomTone : Component
{
    public Vector3 min, max;
    /// <summary>How far in it is, 0 to 1.</summary>
    public float level;
    SoundSource _source = null!;
    float _volume;

    public override void OnLoaded()
    {
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) throw new SceneDataException($"min {min} lies beyond max {max} on some axis");
        _source = GetComponent<SoundSource>() ?? throw new SceneDataException("a room tone plays the SoundSource on its own object, and it has none");
        if (!_source.Loop) throw new SceneDataException("a room tone's SoundSource must loop");
        _volume = _source.Volume;
    }

    public bool Holds(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    internal void Fade(bool on, float step)
    {
        level = on ? Math.Min(1f, level + step) : Math.Max(0f, level - step);
        _source.Volume = _volume * level;
        if (level > 0 && !_source.IsPlaying) _source.Play();
        else if (level <= 0 && _source.IsPlaying) _source.Stop();
    }
}

using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// A hunter talking to herself: now and then, while she is about and has not seen the player, a mutter or a
/// hum from where she is; and on catching sight of the player a bark, where her sighting line leaves a
/// silence (the line comes at most once in 30 s). Heard from where she is, so they tell where she is as her
/// steps do. Its own dice choose when and which, so none of it moves the game's.
/// </summary>
public sealed class HunterVoice : Component
{
    /// <summary>The hunter whose voice this is: one of the two.</summary>
    [Optional] public hexla? _hx;
    [Optional] public grandpa? _gp;
    public SoundSource[] mutters = [];
    public SoundSource[] barks = [];
    /// <summary>While any of these sounds (her sighting lines, the player's gasps) no bark or mutter starts.</summary>
    public SoundSource[] quietFor = [];
    /// <summary>About this many seconds between mutters (half to one and a half times it).</summary>
    [Range(1, 600)] public float mutterEvery = 22f;
    /// <summary>A bark waits this long after the sighting for the sighting line to begin; if it does, or nothing is quiet by <see cref="barkWithin"/>, no bark.</summary>
    [Range(0, 10)] public float barkDelay = 1.2f;
    [Range(0, 10)] public float barkWithin = 2.5f;
    /// <summary>Game seconds to the next mutter, and since the sighting that may still bark (-1: none).</summary>
    public float untilMutter;
    public float sinceSighting = -1f;
    int _lastMutter = -1, _lastBark = -1;
    bool _saw;
    ulong _dice;

    public override void OnLoaded()
    {
        if ((_hx == null) == (_gp == null)) throw new SceneDataException("a hunter's voice belongs to one hunter: set _hx or _gp");
    }

    public override void Start()
    {
        ulong h = 1099511628211UL ^ Random.Seed;
        foreach (char c in GameObject.Path) h = (h ^ c) * 1099511628211UL;
        _dice = h | 1;
        untilMutter = mutterEvery * (0.5f + Dice());
    }

    bool Active => _hx != null ? _hx.IsActive && !_hx.killed : _gp!.IsActive && !_gp.killed;
    bool Sees => _hx != null ? _hx.seeYou : _gp!.seeYou;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        bool sees = Sees;
        if (sees && !_saw && Active) sinceSighting = 0;
        _saw = sees;

        if (sinceSighting >= 0)
        {
            sinceSighting += dt;
            // Her sighting line came: it is her answer, and no bark follows it.
            if (Sounding(quietFor) || sinceSighting > barkWithin) sinceSighting = -1;
            else if (sinceSighting >= barkDelay && Quiet())
            {
                Say(barks, ref _lastBark);
                sinceSighting = -1;
            }
        }

        if (!Active || sees)
        {
            // Talking to herself is for a quiet patrol; after a hunt she starts the count afresh.
            untilMutter = Math.Max(untilMutter, mutterEvery * 0.5f);
            return;
        }
        untilMutter -= dt;
        if (untilMutter > 0) return;
        untilMutter = mutterEvery * (0.5f + Dice());
        if (Quiet()) Say(mutters, ref _lastMutter);
    }

    bool Quiet() => !Sounding(quietFor) && !Sounding(mutters) && !Sounding(barks);

    static bool Sounding(SoundSource[] sources)
    {
        foreach (var s in sources)
            if (s.IsPlaying) return true;
        return false;
    }

    /// <summary>One of <paramref name="lines"/>, not the one said last.</summary>
    void Say(SoundSource[] lines, ref int last)
    {
        if (lines.Length == 0) return;
        int n = lines.Length > 1 && last >= 0 ? lines.Length - 1 : lines.Length;
        int pick = (int)(Dice() * n) % n;
        if (n < lines.Length && pick >= last) pick++;
        last = pick;
        lines[pick].Play();
    }

    float Dice()
    {
        _dice ^= _dice << 13;
        _dice ^= _dice >> 7;
        _dice ^= _dice << 17;
        return (_dice >> 40) / (float)(1UL << 24);
    }
}

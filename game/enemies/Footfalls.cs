using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// A hunter's steps as her stride sets them: beside the steps' SoundSource, it plays one of its variations
/// each stride (never the same twice running), walking or running as the hunter goes, and words the caption
/// by the pace ("slow footsteps", "running footsteps"). Her frame hands it her pace through
/// <see cref="HunterPace.Follow"/>; without one the source plays as it stands.
/// </summary>
public sealed class Footfalls : Component
{
    /// <summary>The steps to choose from, at least two so that no step follows itself.</summary>
    public SoundClip[] variations = [];
    /// <summary>Steps a second at a full walking pace and at a full run.</summary>
    [Range(0.1, 20)] public float walkRate = 1.7f;
    [Range(0.1, 20)] public float runRate = 3f;
    public string walkCaption = "slow footsteps";
    public string runCaption = "running footsteps";

    /// <summary>Which variation sounded last, -1 before the first.</summary>
    public int last = -1;
    // How far into the stride she is, in strides; at 1 the next foot comes down. A pace from a stand steps at once.
    float _stride = 1f;
    // The draws of variations are the sound's own, so that choosing a step never moves the game's dice.
    ulong _dice;

    public override void OnLoaded()
    {
        if (variations.Length < 2) throw new SceneDataException($"variations holds {variations.Length} steps; at least two, so that no step repeats the last");
        walkCaption ??= "";
        runCaption ??= "";
        ulong h = 14695981039346656037UL;
        foreach (char c in GameObject.Path) h = (h ^ c) * 1099511628211UL;
        _dice = h | 1;
    }

    /// <summary>
    /// One frame of pace: <paramref name="moving"/> whether she walks at all (the steps stop when she stands),
    /// <paramref name="pace"/> her speed as a share of the agent's, <paramref name="running"/> whether the
    /// agent is at its running speed.
    /// </summary>
    public void Pace(SoundSource steps, bool moving, float pace, bool running)
    {
        if (!moving)
        {
            _stride = 1f;
            return;
        }
        // Slower than full pace, the stride lengthens a little and the rate drops with it.
        float rate = (running ? runRate : walkRate) * MathF.Sqrt(Math.Clamp(pace, 0.3f, 1.3f));
        _stride += rate * Math.Max(0f, Time.DeltaTime);
        if (_stride < 1f) return;
        _stride = Math.Min(_stride - 1f, 0.999f);
        // Any but the last: a draw among the others, stepping over it.
        int next = last < 0 ? Draw(variations.Length) : Draw(variations.Length - 1);
        if (last >= 0 && next >= last) next++;
        last = next;
        steps.Clip = variations[next];
        steps.Caption = running ? runCaption : walkCaption;
        steps.Play();
    }

    int Draw(int n)
    {
        _dice ^= _dice << 13;
        _dice ^= _dice >> 7;
        _dice ^= _dice << 17;
        return (int)(_dice % (ulong)Math.Max(1, n));
    }
}

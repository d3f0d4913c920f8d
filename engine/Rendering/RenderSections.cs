using System.Diagnostics;

namespace Hexhouse.Engine;

/// <summary>
/// Where a frame's time goes: while set on a renderer, each part of the frame is carried out to the end
/// (the driver waits at every boundary) and its time is added to the part's name. Waiting at the boundaries
/// takes away the overlap of the CPU's and the rasteriser's work, so the parts add up to more than a normal
/// frame; their shares say what to cut.
/// </summary>
public sealed class RenderSections
{
    readonly List<string> _names = new();
    readonly List<double> _ms = new();
    long _mark;
    public int Frames { get; private set; }

    internal void Begin()
    {
        Frames++;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last boundary to <paramref name="name"/>.</summary>
    public void End(string name)
    {
        long now = Stopwatch.GetTimestamp();
        int i = _names.IndexOf(name);
        if (i < 0)
        {
            _names.Add(name);
            _ms.Add(0);
            i = _names.Count - 1;
        }
        _ms[i] += (now - _mark) * 1e3 / Stopwatch.Frequency;
        _mark = now;
    }

    /// <summary>The parts in the order first met, each with its mean milliseconds per frame.</summary>
    public IEnumerable<(string Name, double MsPerFrame)> Parts()
    {
        for (int i = 0; i < _names.Count; i++) yield return (_names[i], _ms[i] / Math.Max(1, Frames));
    }

    /// <summary>One line: each part's mean and share of the sum.</summary>
    public string Describe()
    {
        double total = _ms.Sum();
        if (total <= 0) return "no frames";
        return string.Join(", ", Parts().Select(p => FormattableString.Invariant($"{p.Name} {p.MsPerFrame:0.00} ms ({p.MsPerFrame * Frames / total * 100:0}%)")));
    }
}

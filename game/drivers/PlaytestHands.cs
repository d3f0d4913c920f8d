using System.Globalization;
using System.Numerics;
using System.Text;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The playtester's hands: everything it does reaches the game through here, as the input state the
/// keyboard, mouse and pad fill (the walk and look axes, the run key, taps of the action keys, pointer
/// presses at a place on the screen). Nothing else is written. Each frame's input can be kept as a line
/// of text, so a run can be played again from its input alone.
/// </summary>
public sealed class PlaytestHands
{
    /// <summary>The keys the playtester taps: use, drop, crouch, fire, hide, pause.</summary>
    static readonly Key[] TapKeys = [Key.E, Key.Q, Key.C, Key.F, Key.H, Key.Escape];

    readonly int[] _tap = new int[TapKeys.Length];
    float _h, _v, _lookX, _lookY;
    bool _run;
    int _pointer;
    Vector2 _pointerAt;
    readonly StringBuilder? _trace;

    public PlaytestHands(bool keepTrace = false) => _trace = keepTrace ? new StringBuilder() : null;

    /// <summary>Each frame's input, one line a frame (empty unless asked for).</summary>
    public string Trace => _trace?.ToString() ?? "";

    /// <summary>Walk axes (forward, right), each within [-1, 1], and the run key, for this frame.</summary>
    public void Walk(float forward, float right, bool run)
    {
        _v = Math.Clamp(forward, -1f, 1f);
        _h = Math.Clamp(right, -1f, 1f);
        _run = run;
    }

    public void StandStill() => Walk(0, 0, false);

    /// <summary>This frame's mouse movement, in the look axes' units.</summary>
    public void Look(float x, float y)
    {
        _lookX = x;
        _lookY = y;
    }

    /// <summary>Taps a key: down in this frame, up in the next. False while it is still coming up from the last tap.</summary>
    public bool Tap(Key key)
    {
        int i = Array.IndexOf(TapKeys, key);
        if (i < 0 || _tap[i] != 0) return false;
        _tap[i] = 2;
        return true;
    }

    /// <summary>Presses the pointer at a place on the screen (pixels) for one frame.</summary>
    public bool Press(Vector2 at)
    {
        if (_pointer != 0) return false;
        _pointerAt = at;
        _pointer = 2;
        return true;
    }

    public bool Busy => _pointer != 0;

    /// <summary>Writes this frame's input; the look and walk last only for the frame they were given in.</summary>
    public void Write(InputState input)
    {
        input.SetAxis(InputState.Horizontal, _h);
        input.SetAxis(InputState.Vertical, _v);
        input.SetAxis(InputState.MouseX, _lookX);
        input.SetAxis(InputState.MouseY, _lookY);
        input.SetKey(Key.LeftShift, _run);
        input.SetButton(InputState.Jump, false);
        for (int i = 0; i < TapKeys.Length; i++) input.SetKey(TapKeys[i], _tap[i] == 2);
        input.PointerPosition = _pointerAt;
        input.PointerDown = _pointer == 2;
        _trace?.AppendLine(Line());
        for (int i = 0; i < _tap.Length; i++)
            if (_tap[i] > 0) _tap[i]--;
        if (_pointer > 0) _pointer--;
        _lookX = _lookY = 0;
    }

    string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(_h.ToString("R", inv)).Append(' ').Append(_v.ToString("R", inv)).Append(' ')
          .Append(_lookX.ToString("R", inv)).Append(' ').Append(_lookY.ToString("R", inv)).Append(' ')
          .Append(_run ? '1' : '0').Append(' ');
        for (int i = 0; i < TapKeys.Length; i++) sb.Append(_tap[i] == 2 ? '1' : '0');
        sb.Append(' ').Append(_pointer == 2 ? '1' : '0').Append(' ')
          .Append(_pointerAt.X.ToString("R", inv)).Append(' ').Append(_pointerAt.Y.ToString("R", inv));
        return sb.ToString();
    }

    /// <summary>Writes one line of a trace back into the input state: the same frame's input, played again.</summary>
    public static void Replay(string line, InputState input)
    {
        var f = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        input.SetAxis(InputState.Horizontal, float.Parse(f[0], inv));
        input.SetAxis(InputState.Vertical, float.Parse(f[1], inv));
        input.SetAxis(InputState.MouseX, float.Parse(f[2], inv));
        input.SetAxis(InputState.MouseY, float.Parse(f[3], inv));
        input.SetKey(Key.LeftShift, f[4] == "1");
        input.SetButton(InputState.Jump, false);
        for (int i = 0; i < TapKeys.Length; i++) input.SetKey(TapKeys[i], f[5][i] == '1');
        input.PointerDown = f[6] == "1";
        input.PointerPosition = new Vector2(float.Parse(f[7], inv), float.Parse(f[8], inv));
    }
}

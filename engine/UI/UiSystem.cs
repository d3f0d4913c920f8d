namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it. The scripted presses act inside the next frame.
public sealed class UiSystem
{
    readonly List<Action> _queued = new();

    internal void Process(Runtime rt)
    {
        _ = rt;
        var now = _queued.ToArray();
        _queued.Clear();
        foreach (var a in now) a();
    }

    static bool Shown(Component w) => w.IsActiveAndEnabled;

    public bool Click(Button b)
    {
        if (!Shown(b)) return false;
        _queued.Add(() => b.onClick.Invoke());
        return true;
    }

    public bool Choose(Dropdown d, int index)
    {
        if (!Shown(d) || index < 0) return false;
        _queued.Add(() => { d.value = index; d.onValueChanged.Invoke(index); });
        return true;
    }

    public bool SetToggle(Toggle t, bool on)
    {
        if (!Shown(t)) return false;
        _queued.Add(() => { t.isOn = on; t.onValueChanged.Invoke(on); });
        return true;
    }

    public bool SetSlider(Slider s, float v)
    {
        if (!Shown(s)) return false;
        _queued.Add(() => { s.value = v; s.onValueChanged.Invoke(v); });
        return true;
    }
}

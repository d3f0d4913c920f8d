namespace Hexhouse.Engine;

/// <summary>
/// The shown widgets of a scene in draw order (bottom first) with their rects in pixels. Rebuilt every
/// frame: only the subtrees that hold widgets are walked, and inactive subtrees are skipped whole.
/// </summary>
public sealed class UiLayout
{
    public readonly record struct Entry(Widget Widget, UiRect Rect, int TreeIndex);

    readonly List<Entry> _entries = new();
    readonly HashSet<GameObject> _roots = new();
    static readonly Comparison<Entry> DrawOrder = (a, b) =>
        a.Widget.Order != b.Widget.Order ? a.Widget.Order.CompareTo(b.Widget.Order) : a.TreeIndex.CompareTo(b.TreeIndex);

    public IReadOnlyList<Entry> Entries => _entries;
    public float Width { get; private set; }
    public float Height { get; private set; }

    internal void Build(Scene scene, float width, float height)
    {
        Width = width;
        Height = height;
        _entries.Clear();
        _roots.Clear();
        var widgets = scene.All<Widget>();
        for (int i = 0; i < widgets.Count; i++)
        {
            var go = widgets[i].GameObject;
            if (go.IsDestroyed) continue;
            while (go.Parent != null) go = go.Parent;
            _roots.Add(go);
        }
        if (_roots.Count == 0) return;
        int tree = 0;
        var screen = new UiRect(0, 0, width, height);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (_roots.Contains(roots[i])) Visit(roots[i], screen, ref tree);
        _entries.Sort(DrawOrder);
    }

    void Visit(GameObject go, UiRect container, ref int tree)
    {
        if (!go.ActiveSelf) return;
        var inner = container;
        bool first = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w) continue;
            var r = container.Place(w.Rect).Fit(w.Aspect, w.Pivot);
            if (first) { inner = r; first = false; }
            if (w.Enabled) _entries.Add(new Entry(w, r, tree++));
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], inner, ref tree);
    }

    public int IndexOf(Widget w)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Widget == w) return i;
        return -1;
    }

    public bool TryGetRect(Widget w, out UiRect rect)
    {
        int i = IndexOf(w);
        rect = i >= 0 ? _entries[i].Rect : default;
        return i >= 0;
    }

    /// <summary>The proportions the interface is drawn for: 16 wide by 9 high.</summary>
    public const float DesignAspect = 16f / 9f;

    /// <summary>
    /// The height that text and line sizes are fractions of: the screen's, or on a screen narrower than
    /// 16:9 the height a 16:9 screen of its width would have, so text sized for the widths of a 16:9
    /// layout still fits its boxes at 4:3.
    /// </summary>
    public static float TextHeight(float width, float height) => MathF.Min(height, width / DesignAspect);

    /// <summary>The rect of any widget, shown or not, on a screen of that size.</summary>
    public static UiRect RectOf(Widget w, float width, float height)
    {
        var own = w.Rect;
        var go = w.GameObject.Parent;
        while (go != null && go.GetComponent<Widget>() == null) go = go.Parent;
        var container = go == null ? new UiRect(0, 0, width, height) : RectOf(go.GetComponent<Widget>()!, width, height);
        return container.Place(own).Fit(w.Aspect, w.Pivot);
    }

    /// <summary>
    /// Where the open list of a dropdown goes: rows as tall as the dropdown, below it, or above it
    /// where there is more room there; rows shrink when neither side holds them all.
    /// </summary>
    public static UiRect DropdownList(UiRect header, int count, float screenHeight, out float rowHeight)
    {
        rowHeight = header.H;
        if (count <= 0) { rowHeight = 0; return new UiRect(header.X, header.Bottom, header.W, 0); }
        float below = screenHeight - header.Bottom, above = header.Y;
        bool down = below >= count * rowHeight || below >= above;
        float room = Math.Max(down ? below : above, 1);
        if (count * rowHeight > room) rowHeight = room / count;
        float h = count * rowHeight;
        return new UiRect(header.X, down ? header.Bottom : header.Y - h, header.W, h);
    }
}

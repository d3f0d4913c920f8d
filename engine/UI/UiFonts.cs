namespace Hexhouse.Engine;

/// <summary>
/// Fonts for the painter, loaded once per face and pixel size so text is drawn at its native size and
/// stays crisp. The faces are DejaVu (Debian's fonts-dejavu-core, also packaged on most desktops) read
/// from the fonts folder beside the program (where a release carries them) or the standard font folders;
/// without them every face is the drawing backend's default font, drawn at whole multiples of its 10 px
/// design so its pixels stay square. Each painter keeps its own loaded fonts; where the files are is
/// looked up once.
/// </summary>
sealed class UiFonts
{
    static readonly string[] Folders =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts"),
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/dejavu-serif-fonts", "/usr/local/share/fonts",
    ];

    static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSerif.ttf", "DejaVuSerif-Bold.ttf"];

    // Latin-1 and the typographic punctuation game text uses; the rest draws as '?'.
    static readonly int[] Codepoints = MakeCodepoints();

    static readonly string?[] Paths = Files.Select(Find).ToArray();
    readonly IUiDrawing _drawing;
    readonly Dictionary<(UiFont, int), int> _loaded = new();

    public UiFonts(IUiDrawing drawing) => _drawing = drawing;
    const int MaxLoaded = 48;

    public const int DefaultStep = 10;

    /// <summary>Whether that face has its TTF; false means the default font stands in.</summary>
    public static bool HasFile(UiFont face) => PathOf(face) != null;

    public static int Step(UiFont face) => HasFile(face) ? 1 : DefaultStep;

    /// <summary>Spacing between glyphs at that size, as the default font is drawn with.</summary>
    public static float Spacing(UiFont face, int px) => HasFile(face) ? 0 : px / DefaultStep;

    /// <summary>The backend's font of that face and size, loaded the first time (0, the default font, without its file).</summary>
    public int Get(UiFont face, int px)
    {
        var path = PathOf(face);
        if (path == null) return 0;
        if (_loaded.TryGetValue((face, px), out var f)) return f;
        if (_loaded.Count >= MaxLoaded) Unload(); // a window dragged through many sizes; the next draws reload
        f = _drawing.LoadFont(path, px, Codepoints);
        _loaded[(face, px)] = f;
        return f;
    }

    public float Width(UiFont face, string text, int px)
    {
        if (text.Length == 0) return 0;
        return _drawing.TextWidth(Get(face, px), text, px, Spacing(face, px));
    }

    public void Unload()
    {
        foreach (var f in _loaded.Values)
            if (f != 0) _drawing.UnloadFont(f);
        _loaded.Clear();
    }

    static string? PathOf(UiFont face) => Paths[(int)face];

    static string? Find(string file)
    {
        foreach (var dir in Folders)
        {
            var p = System.IO.Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static int[] MakeCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC]);
        return cps.ToArray();
    }
}

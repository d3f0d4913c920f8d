using System.Collections.Frozen;

namespace Hexhouse.Engine;

/// <summary>
/// The named pictures an <see cref="Image"/> widget of one runtime can show. Each is made on the CPU (no
/// window needed to make one); the painter turns it into a texture the first time it is drawn. Built in
/// for every runtime: "vignette" (dark edges), "fade" (clear at the top to black at the bottom), "disc"
/// (a soft round spot), "grain" (film noise), "stripes" (blood-red hazard bars). A game adds its own
/// painted pictures (its definition's, registered when the runtime is made).
/// </summary>
public sealed class UiTextures
{
    static readonly FrozenDictionary<string, Func<UiPicture>> BuiltIn = new Dictionary<string, Func<UiPicture>>(StringComparer.Ordinal)
    {
        ["vignette"] = () => Radial(256, 256, 0.35f, new Rgba8(0, 0, 0, 0), new Rgba8(0, 0, 0, 255)),
        ["fade"] = () => TopToBottom(8, 256, new Rgba8(0, 0, 0, 0), new Rgba8(0, 0, 0, 255)),
        ["disc"] = () => Radial(128, 128, 0.55f, new Rgba8(255, 255, 255, 255), new Rgba8(255, 255, 255, 0)),
        ["grain"] = MakeGrain,
        ["stripes"] = MakeStripes,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    readonly Dictionary<string, Func<Canvas>> _painted = new(StringComparer.Ordinal);

    public bool Has(string name) => BuiltIn.ContainsKey(name) || _painted.ContainsKey(name);

    public IEnumerable<string> Names => BuiltIn.Keys.Concat(_painted.Keys).Order(StringComparer.Ordinal);

    /// <summary>The pictures every runtime has, for a scene that runs in none.</summary>
    public static bool IsBuiltIn(string name) => BuiltIn.ContainsKey(name);

    public static IEnumerable<string> BuiltInNames => BuiltIn.Keys.Order(StringComparer.Ordinal);

    /// <summary>Adds a painted picture. A name can be registered once; a second registration is a mistake and throws.</summary>
    public void Register(string name, Func<Canvas> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(paint);
        if (Has(name)) throw new ArgumentException($"a UI texture named '{name}' is already registered", nameof(name));
        _painted.Add(name, paint);
    }

    /// <summary>
    /// What makes the picture of that name in <paramref name="registry"/> (a built-in one where there is no
    /// registry), or null: two runtimes that name the same maker show the same picture.
    /// </summary>
    internal static Delegate? MakerOf(UiTextures? registry, string name) =>
        BuiltIn.TryGetValue(name, out var make) ? make
        : registry != null && registry._painted.TryGetValue(name, out var paint) ? paint
        : null;

    /// <summary>Runs a maker of <see cref="MakerOf"/>.</summary>
    internal static UiPicture Make(Delegate maker) => maker switch
    {
        Func<UiPicture> make => make(),
        Func<Canvas> paint => paint() is var c ? new UiPicture(c.Width, c.Height, c.ToRgba()) : default,
        _ => throw new ArgumentException("not a picture maker", nameof(maker)),
    };

    /// <summary>
    /// From <paramref name="inner"/> at the centre to <paramref name="outer"/> at the edge of the inscribed
    /// circle and beyond; the inner colour holds out to <paramref name="density"/> of the radius.
    /// </summary>
    static UiPicture Radial(int width, int height, float density, Rgba8 inner, Rgba8 outer)
    {
        var px = new byte[width * height * 4];
        float radius = Math.Min(width, height) / 2f;
        float cx = width / 2f, cy = height / 2f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = x - cx, dy = y - cy;
                float t = (MathF.Sqrt(dx * dx + dy * dy) - radius * density) / (radius * (1f - density));
                Mix(px, y * width + x, inner, outer, Math.Clamp(t, 0f, 1f));
            }
        return new UiPicture(width, height, px);
    }

    /// <summary>From <paramref name="top"/> in the first row to <paramref name="bottom"/> in the last, through the middle of each row.</summary>
    static UiPicture TopToBottom(int width, int height, Rgba8 top, Rgba8 bottom)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = (y + 0.5f) / height;
            for (int x = 0; x < width; x++) Mix(px, y * width + x, top, bottom, t);
        }
        return new UiPicture(width, height, px);
    }

    static void Mix(byte[] px, int at, Rgba8 a, Rgba8 b, float t)
    {
        px[4 * at] = (byte)(b.R * t + a.R * (1f - t));
        px[4 * at + 1] = (byte)(b.G * t + a.G * (1f - t));
        px[4 * at + 2] = (byte)(b.B * t + a.B * (1f - t));
        px[4 * at + 3] = (byte)(b.A * t + a.A * (1f - t));
    }

    static void Put(byte[] px, int at, Rgba8 c)
    {
        px[4 * at] = c.R;
        px[4 * at + 1] = c.G;
        px[4 * at + 2] = c.B;
        px[4 * at + 3] = c.A;
    }

    static UiPicture MakeGrain()
    {
        var px = new byte[256 * 256 * 4];
        var rng = new Random(7); // the same grain on every run
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                byte v = (byte)rng.Next(256);
                Put(px, y * 256 + x, new Rgba8(v, v, v, (byte)rng.Next(40, 110)));
            }
        return new UiPicture(256, 256, px);
    }

    static UiPicture MakeStripes()
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                Put(px, y * 64 + x, ((x + y) & 31) < 14 ? new Rgba8(140, 14, 10, 255) : new Rgba8(20, 6, 6, 255));
        return new UiPicture(64, 64, px);
    }
}

/// <summary>A picture's RGBA pixels, row by row from the top.</summary>
internal readonly record struct UiPicture(int Width, int Height, byte[] Rgba);

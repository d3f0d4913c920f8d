using System.Collections.Frozen;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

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
    static readonly FrozenDictionary<string, Func<RlImage>> BuiltIn = new Dictionary<string, Func<RlImage>>(StringComparer.Ordinal)
    {
        ["vignette"] = () => Raylib.GenImageGradientRadial(256, 256, 0.35f, new Color(0, 0, 0, 0), new Color(0, 0, 0, 255)),
        ["fade"] = () => Raylib.GenImageGradientLinear(8, 256, 0, new Color(0, 0, 0, 0), new Color(0, 0, 0, 255)),
        ["disc"] = () => Raylib.GenImageGradientRadial(128, 128, 0.55f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0)),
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

    /// <summary>Runs a maker of <see cref="MakerOf"/>; the caller unloads the image.</summary>
    internal static RlImage Make(Delegate maker) => maker switch
    {
        Func<RlImage> make => make(),
        Func<Canvas> paint => paint().ToImage(),
        _ => throw new ArgumentException("not a picture maker", nameof(maker)),
    };

    static RlImage MakeGrain()
    {
        var img = Raylib.GenImageColor(256, 256, new Color(0, 0, 0, 0));
        var rng = new Random(7); // the same grain on every run
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                byte v = (byte)rng.Next(256);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(v, v, v, (byte)rng.Next(40, 110)));
            }
        return img;
    }

    static RlImage MakeStripes()
    {
        var img = Raylib.GenImageColor(64, 64, new Color(20, 6, 6, 255));
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (((x + y) & 31) < 14) Raylib.ImageDrawPixel(ref img, x, y, new Color(140, 14, 10, 255));
        return img;
    }
}

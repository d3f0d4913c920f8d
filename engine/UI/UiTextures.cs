using System.Collections.Concurrent;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Hexhouse.Engine;

/// <summary>
/// The named pictures an <see cref="Image"/> widget can show. Each is made by a function on the CPU
/// (no window needed to make one); the painter turns it into a texture the first time it is drawn.
/// Register game pictures before a scene that names them loads. Built in: "vignette" (dark edges),
/// "fade" (clear at the top to black at the bottom), "disc" (a soft round spot), "grain" (film noise),
/// "stripes" (blood-red hazard bars).
/// </summary>
public static class UiTextures
{
    static readonly ConcurrentDictionary<string, Func<RlImage>> Makers = new(StringComparer.Ordinal);

    static UiTextures()
    {
        Makers["vignette"] = () => Raylib.GenImageGradientRadial(256, 256, 0.35f, new Color(0, 0, 0, 0), new Color(0, 0, 0, 255));
        Makers["fade"] = () => Raylib.GenImageGradientLinear(8, 256, 0, new Color(0, 0, 0, 0), new Color(0, 0, 0, 255));
        Makers["disc"] = () => Raylib.GenImageGradientRadial(128, 128, 0.55f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        Makers["grain"] = MakeGrain;
        Makers["stripes"] = MakeStripes;
    }

    public static bool Has(string name) => Makers.ContainsKey(name);

    public static IEnumerable<string> Names => Makers.Keys.Order(StringComparer.Ordinal);

    /// <summary>Adds a picture. A name can be registered once; a second registration is a mistake and throws.</summary>
    public static void Register(string name, Func<RlImage> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        if (!Makers.TryAdd(name, make)) throw new ArgumentException($"a UI texture named '{name}' is already registered", nameof(name));
    }

    /// <summary>Makes the picture; the caller owns (and unloads) the image.</summary>
    public static RlImage Make(string name) =>
        Makers.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no UI texture named '{name}'");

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

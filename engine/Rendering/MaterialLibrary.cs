using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>How a material reflects light, beside its texture.</summary>
/// <param name="Grime">How strongly the large, non-repeating grime pattern darkens the surface (0..1).</param>
public readonly record struct MaterialLook(float Specular, float Shininess, bool SeeThrough, float Grime = 0.6f);

/// <summary>What a texture parameter holds: a number, a whole number, true or false, or an rgb colour in 0..1.</summary>
public enum TextureParameterType { Number, Whole, Flag, Colour }

/// <summary>One parameter of a <see cref="TextureKind"/>: its name, type and the range a number may take.</summary>
public sealed record TextureParameter(string Name, TextureParameterType Type, float Min = 0f, float Max = 1f);

/// <summary>The values given to a texture kind's parameters, by name; the palette checks them before painting.</summary>
public sealed class TextureArgs
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    internal void Set(string name, object value) => _values[name] = value;

    public float Number(string name) => (float)_values[name];
    public int Whole(string name) => (int)_values[name];
    public bool Flag(string name) => (bool)_values[name];
    public Vector3 Colour(string name) => (Vector3)_values[name];
}

/// <summary>
/// A procedural texture: its parameters and the code that paints it. The kinds are the engine's; which
/// materials a game has, in which colours and sizes, is the game's palette (<see cref="Palette"/>).
/// </summary>
public sealed class TextureKind
{
    internal TextureKind(string name, int size, TextureParameter[] parameters, Action<MaterialLibrary.Tex, TextureArgs> paint, bool fitted = false)
    {
        Fitted = fitted;
        Name = name;
        DefaultSize = size;
        Parameters = parameters;
        Paint = paint;
    }

    public string Name { get; }
    /// <summary>Width (= height) in pixels when the palette gives none.</summary>
    public int DefaultSize { get; }
    public IReadOnlyList<TextureParameter> Parameters { get; }
    /// <summary>
    /// A picture, laid once across each flat face of a shape from corner to corner (a painting on its
    /// canvas) instead of repeating over the surface by the metre; it need not be seamless.
    /// </summary>
    public bool Fitted { get; }
    internal Action<MaterialLibrary.Tex, TextureArgs> Paint { get; }
}

/// <summary>
/// The procedural textures. Every texture is made at start from code (no image files): seamless, one
/// repeat covering one metre of surface at a tiling of 1, stored as RGBA bytes with the top row first.
/// </summary>
public static partial class MaterialLibrary
{
    static TextureParameter N(string name, float min = 0f, float max = 1f) => new(name, TextureParameterType.Number, min, max);
    static TextureParameter W(string name, int min, int max) => new(name, TextureParameterType.Whole, min, max);
    static TextureParameter F(string name) => new(name, TextureParameterType.Flag);
    static TextureParameter C(string name) => new(name, TextureParameterType.Colour);

    static readonly TextureKind[] KindList =
    [
        new("wood", 512, [W("planks", 1, 64), F("joints"), F("gaps"), C("light"), C("dark")],
            (t, a) => Wood(t, a.Whole("planks"), a.Flag("joints"), a.Flag("gaps"), a.Colour("light"), a.Colour("dark"))),
        new("damask", 512, [C("ground"), C("ink"), C("gold"), W("across", 1, 64), W("down", 1, 64)],
            (t, a) => Damask(t, a.Colour("ground"), a.Colour("ink"), a.Colour("gold"), a.Whole("across"), a.Whole("down"))),
        new("stripes", 512, [C("paper"), C("band"), C("pin"), W("stripes", 2, 128)],
            (t, a) => Stripes(t, a.Colour("paper"), a.Colour("band"), a.Colour("pin"), a.Whole("stripes"))),
        new("tiles", 512, [C("glaze"), C("grout"), W("across", 1, 64)],
            (t, a) => Tiles(t, a.Colour("glaze"), a.Colour("grout"), a.Whole("across"))),
        new("concrete", 256, [C("colour")], (t, a) => Concrete(t, a.Colour("colour"))),
        new("grass", 256, [C("dark"), C("light"), C("dry")], (t, a) => Grass(t, a.Colour("dark"), a.Colour("light"), a.Colour("dry"))),
        new("metal", 256, [C("colour"), C("rust")], (t, a) => Metal(t, a.Colour("colour"), a.Colour("rust"))),
        new("weave", 256, [C("warp"), C("weft"), W("threads", 1, 512)],
            (t, a) => Weave(t, a.Colour("warp"), a.Colour("weft"), a.Whole("threads"))),
        new("plaster", 256, [C("colour"), C("damp")], (t, a) => Plaster(t, a.Colour("colour"), a.Colour("damp"))),
        new("brick", 512, [C("dark"), C("light"), C("mortar"), W("rows", 1, 128), W("perRow", 1, 64)],
            (t, a) => Brick(t, a.Colour("dark"), a.Colour("light"), a.Colour("mortar"), a.Whole("rows"), a.Whole("perRow"))),
        new("dirt", 256, [C("dark"), C("light"), C("pebble")], (t, a) => Dirt(t, a.Colour("dark"), a.Colour("light"), a.Colour("pebble"))),
        new("skin", 256, [C("light"), C("dark"), C("vein")], (t, a) => Skin(t, a.Colour("light"), a.Colour("dark"), a.Colour("vein"))),
        new("glass", 256, [C("colour")], (t, a) => Glass(t, a.Colour("colour"))),
        new("plain", 256, [], (t, _) => Plain(t)),
        new("portrait", 256, [C("ground"), C("skin"), C("garment"), C("hair"), N("aspect", 0.3f, 3f), N("hollow"), F("beard"), N("tilt", -0.5f, 0.5f)],
            (t, a) => Portrait(t, a.Colour("ground"), a.Colour("skin"), a.Colour("garment"), a.Colour("hair"), a.Number("aspect"), a.Number("hollow"),
                a.Flag("beard"), a.Number("tilt")), fitted: true),
        new("drawing", 256, [C("paper"), N("aspect", 0.3f, 3f), W("subject", 0, 2)],
            (t, a) => Drawing(t, a.Colour("paper"), a.Number("aspect"), a.Whole("subject")), fitted: true),
        new("fogcard", 256, [C("sky"), C("fog"), C("glow"), N("horizon", 0.2f, 0.95f)],
            (t, a) => FogCard(t, a.Colour("sky"), a.Colour("fog"), a.Colour("glow"), a.Number("horizon")), fitted: true),
        new("bark", 256, [C("dark"), C("light"), C("lichen"), W("furrows", 1, 64)],
            (t, a) => Bark(t, a.Colour("dark"), a.Colour("light"), a.Colour("lichen"), a.Whole("furrows"))),
        new("leaves", 256, [C("dark"), C("light"), W("across", 2, 64)],
            (t, a) => Leaves(t, a.Colour("dark"), a.Colour("light"), a.Whole("across"))),
        new("stones", 512, [C("dark"), C("light"), C("mortar"), W("across", 1, 32)],
            (t, a) => Stones(t, a.Colour("dark"), a.Colour("light"), a.Colour("mortar"), a.Whole("across"))),
    ];

    /// <summary>The texture kinds by name.</summary>
    public static readonly IReadOnlyDictionary<string, TextureKind> Kinds = KindList.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>Paints a texture of a kind: its width (= height) and RGBA pixels, top row first.</summary>
    public static (int Size, byte[] Rgba) Paint(TextureKind kind, int size, int seed, TextureArgs args)
    {
        var px = new byte[size * size * 4];
        kind.Paint(new Tex(size, px, seed), args);
        return (size, px);
    }

    /// <summary>
    /// A grey pattern of damp and dirt that the lighting shader lays over every surface at an odd scale,
    /// so the one-metre repeats of the materials do not show. RGBA like the materials; red carries the value.
    /// </summary>
    public static (int Size, byte[] Rgba) GenerateGrime()
    {
        const int Size = 256;
        var px = new byte[Size * Size * 4];
        var t = new Tex(Size, px, 4242);
        t.Each((u, v) =>
        {
            float n = Fbm(u, v, 4, 4, 5, 4242);
            float blotch = Smooth(0.5f, 0.78f, n);
            float streak = Smooth(0.6f, 0.85f, Fbm(u, v, 8, 1, 3, 4343)) * 0.35f;
            return Vector3.One * (1f - 0.8f * MathF.Max(blotch, streak));
        });
        return (Size, px);
    }

    /// <summary>A white glow fading out from the centre, for the sprites around lamps: alpha falls off softly to 0 at the rim.</summary>
    public static (int Size, byte[] Rgba) GenerateHalo()
    {
        const int Size = 64;
        var px = new byte[Size * Size * 4];
        var t = new Tex(Size, px, 0);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2 - 1, dy = (y + 0.5f) / Size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Pow(MathF.Max(0f, 1f - r), 2.4f);
                t.Set(x, y, Vector3.One, a);
            }
        return (Size, px);
    }

    /// <summary>
    /// The moon as the sky shader draws it, for a sprite spanning <paramref name="radius"/> radians either side
    /// of its middle: a pale disc and its halo in alpha (white colour), the wide glow faded out toward the rim.
    /// </summary>
    public static (int Size, byte[] Rgba) GenerateMoon(float radius)
    {
        const int Size = 128;
        var px = new byte[Size * Size * 4];
        var t = new Tex(Size, px, 0);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2 - 1, dy = (y + 0.5f) / Size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float m = MathF.Cos(MathF.Min(r, 1f) * radius);
                float disc = Smooth(0.99955f, 0.99968f, m);
                float rim = MathF.Max(0f, 1f - r * r);
                float glow = MathF.Pow(m, 180f) * 0.25f + MathF.Pow(m, 12f) * 0.05f * rim * rim;
                t.Set(x, y, Vector3.One, MathF.Min(disc * 0.85f + glow * (r < 1 ? 1f : 0f), 1f));
            }
        return (Size, px);
    }

    /// <summary>A texture being painted: pixels, size and a seed; coordinates u, v in [0, 1).</summary>
    internal sealed class Tex(int size, byte[] px, int seed)
    {
        public readonly int Size = size;
        public readonly int Seed = seed;

        public void Set(int x, int y, Vector3 rgb, float alpha = 1f)
        {
            int i = (y * Size + x) * 4;
            px[i] = ToByte(rgb.X);
            px[i + 1] = ToByte(rgb.Y);
            px[i + 2] = ToByte(rgb.Z);
            px[i + 3] = ToByte(alpha);
        }

        public void Each(Func<float, float, Vector3> shade)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    Set(x, y, shade((x + 0.5f) / Size, (y + 0.5f) / Size));
        }

        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    // ---- noise that repeats with the texture ----

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    static int Wrap(int i, int p) => ((i % p) + p) % p;

    /// <summary>Smooth value noise on a lattice that repeats every px by py cells; x, y in cells.</summary>
    static float Noise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Fractal noise over u, v in [0, 1) that tiles: base frequency fx by fy cells, doubling each octave.</summary>
    static float Fbm(float u, float v, int fx, int fy, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u * fx, v * fy, fx, fy, seed + o * 131);
            norm += amp;
            amp *= 0.5f;
            fx *= 2;
            fy *= 2;
        }
        return sum / norm;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Distance in u (or v) on a circle of circumference 1, so marks near an edge continue across it.</summary>
    static float WrapDist(float a, float b)
    {
        float d = MathF.Abs(a - b) % 1f;
        return MathF.Min(d, 1 - d);
    }

    /// <summary>Darker blotches of old damp, shared by the aged surfaces.</summary>
    static float Stains(float u, float v, int seed, float amount)
    {
        float n = Fbm(u, v, 3, 3, 4, seed);
        return 1f - amount * Smooth(0.52f, 0.75f, n);
    }

    // ---- the kinds ----

    /// <summary>Boards: laid as a floor with <paramref name="gaps"/> between them, or as the planed boards of furniture without.</summary>
    static void Wood(Tex t, int planks, bool joints, bool gaps, Vector3 light, Vector3 dark)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float pv = v * planks;
            int j = (int)MathF.Floor(pv);
            float fv = pv - j;
            // Two butt joints along each plank split it into two boards of their own tone; the board that
            // runs past the texture's edge is one board on both sides, so the repeat shows no seam.
            float jointA = Hash(j, 7, s) * 0.5f;
            float jointB = MathF.Min(jointA + 0.35f + Hash(j, 8, s) * 0.3f, 0.97f);
            int board = joints && u >= jointA && u < jointB ? 1 : 0;
            float tone = Hash(j, 11 + board, s);
            float grainNoise = Fbm(u, v, 2, 8 * planks, 3, s + j * 17 + board * 5);
            float rings = 0.5f + 0.5f * MathF.Sin((fv * 9f + grainNoise * 7f + tone * 13f) * MathF.PI * 2f);
            float streak = Noise(u * 4, v * 256, 4, 256, s + 3);
            float g = 0.55f * rings + 0.3f * streak + 0.15f * Fbm(u, v, 16, 16, 2, s + 9);
            var c = Mix(dark, light, 0.25f + 0.55f * g + 0.3f * (tone - 0.5f));
            // Knots: a few dark ellipses with rings around them.
            for (int k = 0; k < 2; k++)
            {
                float ku = Hash(j, 40 + k, s), kv = (j + 0.25f + 0.5f * Hash(j, 50 + k, s)) / planks;
                if (Hash(j, 60 + k, s) > 0.45f) continue;
                float du = WrapDist(u, ku) * 5f, dv = WrapDist(v, kv) * planks * 3f;
                float r = MathF.Sqrt(du * du + dv * dv);
                c *= 1f - 0.55f * Smooth(0.16f, 0.0f, r) - 0.12f * (0.5f + 0.5f * MathF.Sin(r * 60f)) * Smooth(0.45f, 0.1f, r);
            }
            // Gaps between planks and at the joints, with a worn bevel next to them.
            float edge = MathF.Min(fv, 1 - fv) * (1f / planks) * t.Size;
            if (joints) edge = MathF.Min(edge, MathF.Min(WrapDist(u, jointA), WrapDist(u, jointB)) * t.Size);
            if (gaps)
            {
                float gap = Smooth(0.6f, 2.2f, edge);
                c *= 0.35f + 0.65f * gap;
                c *= 0.92f + 0.08f * Smooth(2.2f, 6f, edge);
            }
            c *= Stains(u, v, s + 77, 0.08f);
            return c;
        });
    }

    /// <summary>Old damask: a lattice of ornaments over a faded ground, with damp stains.</summary>
    static void Damask(Tex t, Vector3 ground, Vector3 ink, Vector3 gold, int cellsU, int cellsV)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            // Two offset lattices give the diamond layout of the pattern.
            float best = 9;
            float ornamentAngle = 0;
            for (int k = 0; k < 2; k++)
            {
                float cu = u * cellsU + k * 0.5f, cv = v * cellsV + k * 0.5f;
                float lx = cu - MathF.Floor(cu) - 0.5f, ly = cv - MathF.Floor(cv) - 0.5f;
                float d = MathF.Sqrt(lx * lx * 1.4f + ly * ly);
                if (d < best) { best = d; ornamentAngle = MathF.Atan2(ly, lx * 1.2f); }
            }
            // A four-lobed flower whose outline pulses with the angle, and a thin ring around it.
            float lobes = 0.2f + 0.09f * MathF.Cos(4 * ornamentAngle) + 0.03f * MathF.Cos(12 * ornamentAngle);
            float fill = Smooth(lobes + 0.012f, lobes - 0.012f, best);
            float ring = Smooth(0.018f, 0.0f, MathF.Abs(best - (lobes + 0.06f)));
            float core = Smooth(0.05f, 0.03f, best);
            var c = Mix(ground, ink, 0.75f * fill);
            c = Mix(c, gold, 0.45f * ring + 0.5f * core);
            // Fine vertical paper fibre and a faded top-to-bottom sheen.
            c *= 0.93f + 0.07f * Noise(u * 256, v * 8, 256, 8, s);
            c *= 0.9f + 0.1f * Fbm(u, v, 8, 8, 3, s + 5);
            c *= Stains(u, v, s + 21, 0.1f);
            // Sheet seams every half metre.
            float seam = WrapDist(u * 2 % 1f, 0) * t.Size / 2f;
            c *= 0.8f + 0.2f * Smooth(0.5f, 2f, seam);
            return c;
        });
    }

    /// <summary>Striped paper: <paramref name="a"/> and <paramref name="b"/> in turn, pinstripes at the edges of a's, small marks in b's.</summary>
    static void Stripes(Tex t, Vector3 a, Vector3 b, Vector3 pin, int stripes)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float p = u * stripes;
            int i = (int)MathF.Floor(p);
            float f = p - i;
            var c = (i & 1) == 0 ? a : b;
            float pinDist = MathF.Min(MathF.Abs(f - 0.08f), MathF.Abs(f - 0.92f)) * t.Size / stripes;
            c = Mix(c, pin, 0.6f * Smooth(1.2f, 0.2f, pinDist) * ((i & 1) == 0 ? 1 : 0));
            // Tiny repeating fleur marks in the wide stripes.
            if ((i & 1) == 1)
            {
                float mv = v * 14 - MathF.Floor(v * 14) - 0.5f, mu = f - 0.5f;
                float d = MathF.Sqrt(mu * mu * 4 + mv * mv);
                c = Mix(c, a * 1.15f, 0.6f * Smooth(0.14f, 0.1f, d));
            }
            c *= 0.92f + 0.08f * Noise(u * 256, v * 6, 256, 6, s);
            c *= 0.88f + 0.12f * Fbm(u, v, 6, 6, 3, s + 2);
            c *= Stains(u, v, s + 9, 0.12f);
            // Paper peeling dark at a few seams.
            float seam = WrapDist(u * 2 % 1f, 0) * t.Size / 2f;
            c *= 0.75f + 0.25f * Smooth(0.5f, 2.5f, seam);
            return c;
        });
    }

    static void Tiles(Tex t, Vector3 glaze, Vector3 grout, int n)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float pu = u * n, pv = v * n;
            int iu = (int)MathF.Floor(pu), iv = (int)MathF.Floor(pv);
            float fu = pu - iu, fv = pv - iv;
            float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv)) * t.Size / n;
            float tone = Hash(iu, iv, s);
            var c = glaze * (0.85f + 0.2f * tone);
            if (Hash(iu, iv, s + 1) > 0.9f) c *= new Vector3(0.86f, 0.9f, 0.8f); // the odd replaced tile
            c *= 0.95f + 0.05f * Fbm(u, v, 16, 16, 2, s + 3);
            // Rounded tile edge catching less light, then the grout.
            c *= 0.8f + 0.2f * Smooth(1.5f, 6f, edge);
            float g = Smooth(1.2f, 3.2f, edge);
            var dirtyGrout = grout * (0.7f + 0.6f * Fbm(u, v, 32, 32, 2, s + 4));
            c = Mix(dirtyGrout, c, g);
            c *= Stains(u, v, s + 5, 0.3f);
            // A hairline crack here and there.
            float crack = MathF.Abs(Fbm(u, v, 4, 4, 4, s + 8) - 0.5f);
            c *= 1f - 0.45f * Smooth(0.006f, 0.0f, crack) * (Hash(iu, iv, s + 2) > 0.6f ? 1 : 0);
            return c;
        });
    }

    static void Concrete(Tex t, Vector3 colour)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float n = Fbm(u, v, 4, 4, 6, s);
            float grit = Hash((int)(u * t.Size), (int)(v * t.Size), s);
            var c = colour * (0.7f + 0.5f * n);
            c *= 0.92f + 0.08f * grit;
            if (grit > 0.985f) c *= 0.6f; // pores
            c *= Stains(u, v, s + 3, 0.35f);
            return c;
        });
    }

    static void Grass(Tex t, Vector3 dark, Vector3 light, Vector3 dry)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            // Tufts, not strokes: blades stretched along one axis of the texture read as smears running away
            // from the eye wherever the ground is seen at a glancing angle.
            float blades = Noise(u * 128, v * 96, 128, 96, s) * 0.45f + Noise(u * 64, v * 64, 64, 64, s + 1) * 0.35f
                + Noise(u * 24, v * 24, 24, 24, s + 5) * 0.2f;
            float patches = Fbm(u, v, 4, 4, 4, s + 2);
            var c = Mix(dark, light, blades);
            c = Mix(c, dry, Smooth(0.6f, 0.75f, patches) * 0.7f); // dry, muddy patches
            return c * (0.85f + 0.3f * Hash((int)(u * t.Size), (int)(v * t.Size), s) * 0.5f);
        });
    }

    static void Metal(Tex t, Vector3 colour, Vector3 rusty)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float brush = Noise(u * 2, v * 256, 2, 256, s) * 0.6f + Noise(u * 4, v * 128, 4, 128, s + 1) * 0.4f;
            var c = colour * (0.8f + 0.25f * brush);
            float rust = Fbm(u, v, 4, 4, 5, s + 2);
            c = Mix(c, rusty, Smooth(0.6f, 0.78f, rust));
            float scratch = MathF.Abs(Fbm(u, v, 8, 2, 3, s + 4) - 0.5f);
            c *= 1f + 0.25f * Smooth(0.004f, 0f, scratch);
            return c;
        });
    }

    static void Weave(Tex t, Vector3 warp, Vector3 weft, int threads)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float pu = u * threads, pv = v * threads;
            int iu = (int)MathF.Floor(pu), iv = (int)MathF.Floor(pv);
            float fu = pu - iu, fv = pv - iv;
            bool over = ((iu + iv) & 1) == 0;
            float across = over ? MathF.Sin(fv * MathF.PI) : MathF.Sin(fu * MathF.PI);
            var c = over ? warp : weft;
            c *= 0.6f + 0.4f * across;
            c *= 0.85f + 0.15f * Hash(over ? iv : iu, 3, s);
            c *= 0.85f + 0.2f * Fbm(u, v, 4, 4, 3, s + 1);
            c *= Stains(u, v, s + 2, 0.3f);
            return c;
        });
    }

    static void Plaster(Tex t, Vector3 colour, Vector3 damp)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float n = Fbm(u, v, 8, 8, 5, s);
            var c = colour * (0.88f + 0.2f * n);
            // Hairline cracks, fainter where the crack noise wanders off.
            float crack = MathF.Abs(Fbm(u, v, 2, 2, 5, s + 1) - 0.5f);
            c *= 1f - 0.3f * Smooth(0.0025f, 0f, crack) * Smooth(0.45f, 0.6f, Fbm(u, v, 2, 2, 2, s + 3));
            c = Mix(c, damp, (1 - Stains(u, v, s + 2, 1f)) * 0.2f); // yellowed damp
            return c;
        });
    }

    static void Brick(Tex t, Vector3 dark, Vector3 light, Vector3 mortar, int rows, int perRow)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float pv = v * rows;
            int r = (int)MathF.Floor(pv);
            float fv = pv - r;
            float pu = u * perRow + ((r & 1) == 1 ? 0.5f : 0f);
            int b = (int)MathF.Floor(pu);
            float fu = pu - b;
            int bi = Wrap(b, perRow);
            float tone = Hash(bi, r, s);
            var c = Mix(dark, light, tone);
            if (Hash(bi, r, s + 1) > 0.85f) c *= 0.7f; // burnt bricks
            c *= 0.8f + 0.3f * Fbm(u, v, 16, 16, 3, s + 2);
            float edgePx = MathF.Min(MathF.Min(fu, 1 - fu) * t.Size / perRow, MathF.Min(fv, 1 - fv) * t.Size / rows);
            float m = Smooth(2f, 4f, edgePx);
            c = Mix(mortar * (0.8f + 0.3f * Fbm(u, v, 32, 32, 2, s + 3)), c, m);
            c *= Stains(u, v, s + 4, 0.3f);
            return c;
        });
    }

    static void Dirt(Tex t, Vector3 dark, Vector3 light, Vector3 stone)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float n = Fbm(u, v, 4, 4, 6, s);
            var c = Mix(dark, light, n);
            float pebble = Noise(u * 48, v * 48, 48, 48, s + 1);
            c = Mix(c, stone, Smooth(0.82f, 0.9f, pebble));
            return c;
        });
    }

    static void Skin(Tex t, Vector3 light, Vector3 dark, Vector3 veins)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float n = Fbm(u, v, 6, 6, 5, s);
            var c = Mix(light, dark, n);
            float vein = MathF.Abs(Fbm(u, v, 4, 4, 4, s + 1) - 0.5f);
            c = Mix(c, veins, 0.5f * Smooth(0.01f, 0f, vein));
            return c;
        });
    }

    static void Glass(Tex t, Vector3 colour)
    {
        int s = t.Seed;
        for (int y = 0; y < t.Size; y++)
            for (int x = 0; x < t.Size; x++)
            {
                float u = (x + 0.5f) / t.Size, v = (y + 0.5f) / t.Size;
                float smudge = Fbm(u, v, 4, 4, 4, s);
                var c = colour * (0.85f + 0.2f * smudge);
                t.Set(x, y, c, 0.25f + 0.25f * Smooth(0.45f, 0.75f, smudge));
            }
    }

    static void Plain(Tex t)
    {
        int s = t.Seed;
        t.Each((u, v) => Vector3.One * (0.95f + 0.05f * Fbm(u, v, 8, 8, 3, s)));
    }
}

using System.Numerics;

namespace Hexhouse.Engine;

// The kinds for set dressing: pictures laid once across a face (an old portrait, a child's crayon drawing,
// a moonlit fog card) and the seamless bark, leaves and fieldstone of trees and chimneys.
public static partial class MaterialLibrary
{
    // ---- small shape helpers for the pictures, in canvas units (x across, y down, the height 1) ----

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * h);
    }

    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    static float Rect(Vector2 p, Vector2 min, Vector2 max)
    {
        var c = (min + max) / 2;
        var h = (max - min) / 2;
        var d = Vector2.Abs(p - c) - h;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>Canvas coordinates of texture u, v for a picture <paramref name="aspect"/> times as wide as high.</summary>
    static Vector2 Canvas(float u, float v, float aspect) => new((u - 0.5f) * aspect, v - 0.5f);

    /// <summary>
    /// An old oil portrait in its varnish: a bust against a dark ground, lit from the upper left, the face
    /// pale and the eyes dark. <paramref name="hollow"/> scratches the eyes out (1: black holes, no glint).
    /// </summary>
    static void Portrait(Tex t, Vector3 ground, Vector3 skin, Vector3 garment, Vector3 hair, float aspect, float hollow, bool beard, float tilt)
    {
        int s = t.Seed;
        float jx = (Hash(1, 2, s) - 0.5f) * 0.04f, jy = (Hash(3, 4, s) - 0.5f) * 0.03f;
        var head = new Vector2(jx + tilt * 0.3f, -0.12f + jy);
        var hr = new Vector2(0.165f + 0.02f * Hash(5, 6, s), 0.22f + 0.015f * Hash(7, 8, s));
        var light = Vector3.Normalize(new Vector3(-0.55f, -0.5f, 0.68f));
        t.Each((u, v) =>
        {
            var p = Canvas(u, v, aspect);
            // The ground: darker to the rim, a soft lighter glow behind the head as the old painters left it.
            float halo = Smooth(0.55f, 0.05f, Vector2.Distance(p, head + new Vector2(0.05f, 0.05f)));
            var c = ground * (0.55f + 0.7f * halo) * (0.85f + 0.3f * Fbm(u, v, 3, 3, 4, s + 1));
            // The bust: sloping shoulders under the head, a pale collar at the neck.
            float lean = p.X - tilt * (p.Y + 0.5f);
            float shoulders = p.Y - (0.12f + 1.6f * lean * lean);
            if (shoulders > 0)
            {
                float fold = 0.75f + 0.35f * Fbm(u, v, 4, 6, 3, s + 2);
                c = garment * fold * (1f - 0.45f * Smooth(0f, 0.35f, lean + 0.1f));
                float collar = Segment(p, new(head.X - 0.08f, 0.12f), new(head.X, 0.24f));
                collar = MathF.Min(collar, Segment(p, new(head.X + 0.08f, 0.12f), new(head.X, 0.24f)));
                c = Mix(c, new Vector3(0.62f, 0.6f, 0.52f) * skin.Length() * 0.6f, 0.8f * Smooth(0.03f, 0.015f, collar));
            }
            // The neck, in the head's shadow.
            float neck = MathF.Abs(p.X - head.X) - 0.075f + 0.03f * Smooth(0.05f, 0.2f, p.Y);
            if (neck < 0 && p.Y > head.Y + hr.Y * 0.5f && (shoulders <= 0 || p.Y < 0.2f - 2f * MathF.Abs(p.X - head.X)))
                c = skin * (0.42f - 0.22f * Smooth(-0.05f, 0.06f, p.X - head.X));
            // Hair behind the face.
            float hairShape = Ellipse(p, head + new Vector2(0.005f, -0.035f), hr * new Vector2(1.14f, 1.08f));
            if (hairShape < 0 && p.Y < head.Y + hr.Y * (0.25f + 0.3f * Hash(9, 9, s)))
                c = hair * (0.6f + 0.5f * Noise(u * 64, v * 8, 64, 8, s + 3));
            // The face: an oval shaded as a ball.
            var q = (p - head) / hr;
            q.X /= 1f - 0.2f * MathF.Max(0f, q.Y);
            float r2 = q.LengthSquared();
            if (r2 < 1f)
            {
                var n = new Vector3(q.X, q.Y, MathF.Sqrt(1f - r2));
                float lit = 0.3f + 0.8f * MathF.Max(0f, Vector3.Dot(n, light));
                var f = skin * lit;
                // Hair over the brow.
                if (q.Y < -0.55f + 0.25f * MathF.Abs(q.X) + 0.08f * MathF.Sin(q.X * 9f + s)) f = hair * (0.5f + 0.4f * lit);
                // Sockets: shadows under the brow, the eyes in them.
                for (int side = -1; side <= 1; side += 2)
                {
                    var eye = new Vector2(0.36f * side, -0.12f);
                    float socket = Ellipse(q, eye, new(0.25f, 0.16f));
                    f *= 1f - 0.45f * Smooth(0.06f, -0.04f, socket);
                    float ball = Ellipse(q, eye + new Vector2(0, 0.02f), new(0.15f, 0.075f));
                    if (ball < 0)
                    {
                        var white = Mix(skin * 0.55f * lit, new Vector3(0.05f, 0.04f, 0.03f), hollow);
                        float iris = Ellipse(q, eye + new Vector2(0.03f * side * -1f, 0.02f), new(0.065f, 0.07f));
                        f = Mix(white, new Vector3(0.06f, 0.05f, 0.04f), Smooth(0.01f, -0.01f, iris) * (1f - hollow) + hollow);
                        // The glint that makes the eyes follow the room, gone where they were scratched out.
                        float glint = Vector2.Distance(q, eye + new Vector2(-0.05f * side - 0.02f, 0f));
                        f = Mix(f, new Vector3(0.7f, 0.68f, 0.6f), Smooth(0.03f, 0.012f, glint) * (1f - hollow));
                    }
                    // Scratches out of the eyes, across the varnish.
                    if (hollow > 0)
                    {
                        float scratch = MathF.Abs(MathF.Sin((q.X * 3.1f + q.Y * 7.3f) * 9f + Fbm(u, v, 8, 8, 2, s + 9) * 6f));
                        f = Mix(f, new Vector3(0.03f, 0.02f, 0.02f), hollow * Smooth(0.12f, 0f, socket) * Smooth(0.35f, 0.1f, scratch));
                    }
                }
                // Nose: a shadow down its shaded side; the mouth a thin, turned-down line.
                float nose = Segment(q, new(0.02f, -0.02f), new(0.09f, 0.3f));
                f *= 1f - 0.35f * Smooth(0.07f, 0.02f, nose);
                float mouthY = 0.5f + 0.12f * q.X * q.X * 4f;
                float mouth = MathF.Abs(q.Y - mouthY) + MathF.Max(0f, MathF.Abs(q.X) - 0.22f);
                f *= 1f - 0.4f * Smooth(0.06f, 0.01f, mouth);
                if (beard && q.Y > 0.3f) f = Mix(f, hair * (0.45f + 0.3f * Noise(u * 96, v * 24, 96, 24, s + 4)), Smooth(0.3f, 0.5f, q.Y) * 0.9f);
                // The rim of the face softened into the ground.
                c = Mix(c, f, Smooth(1f, 0.9f, r2));
            }
            // Brushwork: short strokes that wander in direction, a little lighter and darker than the paint under them.
            float angle = Fbm(u, v, 3, 3, 2, s + 11) * 6.3f;
            float bu = u * MathF.Cos(angle) - v * MathF.Sin(angle), bv = u * MathF.Sin(angle) + v * MathF.Cos(angle);
            c *= 0.94f + 0.12f * Noise(bu * 40f, bv * 90f, 1 << 20, 1 << 20, s + 12);
            // Old varnish: yellowed and darkened toward the frame, crazed all over, with a few bloom spots.
            c *= new Vector3(1.0f, 0.93f, 0.72f);
            float edge = MathF.Min(MathF.Min(u, 1 - u) * aspect, MathF.Min(v, 1 - v));
            c *= 0.45f + 0.55f * Smooth(0f, 0.22f, edge);
            float crack = MathF.Abs(Fbm(u, v, 6, 6, 4, s + 5) - 0.5f);
            c *= 1f - 0.4f * Smooth(0.012f, 0f, crack);
            float bloom = Smooth(0.7f, 0.82f, Fbm(u, v, 5, 5, 3, s + 6));
            c = Mix(c, new Vector3(0.3f, 0.3f, 0.24f), bloom * 0.35f);
            return c;
        });
    }

    /// <summary>
    /// A child's crayon drawing on cheap paper. Subject 0: the house with its family beside it under a sun;
    /// 1: the family, and a tall black figure behind them; 2: the house at night, the black figure in its door.
    /// </summary>
    static void Drawing(Tex t, Vector3 paper, float aspect, int subject)
    {
        int s = t.Seed;
        var black = new Vector3(0.06f, 0.05f, 0.06f);
        var red = new Vector3(0.72f, 0.14f, 0.1f);
        var blue = new Vector3(0.15f, 0.25f, 0.62f);
        var yellow = new Vector3(0.9f, 0.74f, 0.12f);
        var green = new Vector3(0.2f, 0.5f, 0.16f);
        var brown = new Vector3(0.45f, 0.25f, 0.1f);
        var pink = new Vector3(0.85f, 0.42f, 0.52f);
        const float W = 0.012f;
        float hw = aspect / 2;

        // A wobbly hand: every stroke is bent a little by noise along the canvas.
        Vector2 Wobble(Vector2 p, float u, float v) =>
            p + new Vector2(Fbm(u, v, 6, 6, 2, s + 20) - 0.5f, Fbm(u, v, 6, 6, 2, s + 21) - 0.5f) * 0.02f;

        float House(Vector2 p, Vector2 at, float size)
        {
            var b = at + new Vector2(-size / 2, -size * 0.8f);
            float d = MathF.Abs(Rect(p, b, at + new Vector2(size / 2, 0)));
            d = MathF.Min(d, Segment(p, b - new Vector2(size * 0.1f, 0), at + new Vector2(0, -size * 1.4f)));
            d = MathF.Min(d, Segment(p, at + new Vector2(size * 0.6f, -size * 0.8f), at + new Vector2(0, -size * 1.4f)));
            return d;
        }

        float Door(Vector2 p, Vector2 at, float size) =>
            MathF.Abs(Rect(p, at + new Vector2(-size * 0.12f, -size * 0.42f), at + new Vector2(size * 0.12f, 0)));

        float Windows(Vector2 p, Vector2 at, float size) => MathF.Min(
            MathF.Abs(Rect(p, at + new Vector2(-size * 0.4f, -size * 0.65f), at + new Vector2(-size * 0.2f, -size * 0.45f))),
            MathF.Abs(Rect(p, at + new Vector2(size * 0.2f, -size * 0.65f), at + new Vector2(size * 0.4f, -size * 0.45f))));

        // A stick figure standing on the ground line at x, its height h: head, body, arms out, legs apart.
        float Figure(Vector2 p, float x, float ground, float h)
        {
            float head = MathF.Abs(Vector2.Distance(p, new(x, ground - h * 0.85f)) - h * 0.13f);
            var neck = new Vector2(x, ground - h * 0.72f);
            var hip = new Vector2(x, ground - h * 0.32f);
            float d = MathF.Min(head, Segment(p, neck, hip));
            d = MathF.Min(d, Segment(p, new(x - h * 0.3f, ground - h * 0.5f), new(x + h * 0.3f, ground - h * 0.5f)));
            d = MathF.Min(d, Segment(p, hip, new(x - h * 0.18f, ground)));
            d = MathF.Min(d, Segment(p, hip, new(x + h * 0.18f, ground)));
            return d;
        }

        // The dark figure: a tall scribbled-in body with long arms and no face.
        float Dark(Vector2 p, float x, float ground, float h)
        {
            float body = Ellipse(p, new(x, ground - h * 0.45f), new(h * 0.12f, h * 0.45f));
            float head = Ellipse(p, new(x, ground - h * 0.95f), new(h * 0.08f, h * 0.09f));
            float arms = MathF.Min(Segment(p, new(x - h * 0.08f, ground - h * 0.75f), new(x - h * 0.38f, ground - h * 0.25f)),
                Segment(p, new(x + h * 0.08f, ground - h * 0.75f), new(x + h * 0.4f, ground - h * 0.3f))) - 0.01f;
            return MathF.Min(MathF.Min(body, head), arms);
        }

        t.Each((u, v) =>
        {
            var p = Wobble(Canvas(u, v, aspect), u, v);
            // Cheap paper: warm, fibrous, a fold across the middle, yellowed edges.
            var c = paper * (0.93f + 0.07f * Noise(u * 128, v * 128, 128, 128, s));
            c *= 1f - 0.12f * Smooth(0.006f, 0f, MathF.Abs(v - 0.52f - 0.01f * MathF.Sin(u * 9f)));
            c *= 0.85f + 0.15f * Smooth(0f, 0.08f, MathF.Min(MathF.Min(u, 1 - u) * aspect, MathF.Min(v, 1 - v)));
            // Wax catches on the paper's tooth, so a stroke is broken, not solid.
            float wax = Smooth(0.3f, 0.55f, Noise(u * 180, v * 180, 180, 180, s + 7));
            void Stroke(ref Vector3 col, float d, Vector3 crayon, float width = W)
            {
                float a = Smooth(width, width * 0.4f, d) * (0.55f + 0.45f * wax);
                col = Mix(col, crayon, a);
            }
            // Fill scribble: back-and-forth hatching inside a shape.
            void Scribble(ref Vector3 col, float inside, Vector3 crayon, float angle, float density)
            {
                if (inside > 0) return;
                float along = p.X * MathF.Cos(angle) + p.Y * MathF.Sin(angle);
                float hatch = MathF.Abs(MathF.Sin(along * density));
                col = Mix(col, crayon, Smooth(0.5f, 0.15f, hatch) * (0.5f + 0.5f * wax) * Smooth(0f, -0.01f, inside));
            }
            float groundLine = 0.36f;
            Stroke(ref c, MathF.Abs(p.Y - groundLine - 0.015f * MathF.Sin(p.X * 14f)), green, 0.016f);
            switch (subject)
            {
                case 0:
                {
                    var sun = new Vector2(hw - 0.15f, -0.33f);
                    float sd = MathF.Abs(Vector2.Distance(p, sun) - 0.06f);
                    float ang = MathF.Atan2(p.Y - sun.Y, p.X - sun.X);
                    float ray = Vector2.Distance(p, sun) is var rd && rd > 0.09f && rd < 0.15f ? MathF.Abs(MathF.Sin(ang * 4f)) * rd : 1f;
                    Stroke(ref c, MathF.Min(sd, ray), yellow);
                    var at = new Vector2(-hw * 0.35f, groundLine);
                    Stroke(ref c, House(p, at, 0.42f), red);
                    Stroke(ref c, Door(p, at, 0.42f), brown);
                    Stroke(ref c, Windows(p, at, 0.42f), blue);
                    float fx = hw * 0.35f;
                    Stroke(ref c, Figure(p, fx - 0.12f, groundLine, 0.3f), blue);
                    Stroke(ref c, Figure(p, fx, groundLine, 0.27f), pink);
                    Stroke(ref c, Figure(p, fx + 0.1f, groundLine, 0.17f), red);
                    break;
                }
                case 1:
                {
                    Scribble(ref c, Dark(p, 0.05f, groundLine, 0.78f), black, 0.9f, 260f);
                    Stroke(ref c, Dark(p, 0.05f, groundLine, 0.78f), black, 0.008f);
                    Stroke(ref c, Figure(p, -0.22f, groundLine, 0.32f), blue);
                    Stroke(ref c, Figure(p, -0.05f, groundLine, 0.29f), pink);
                    Stroke(ref c, Figure(p, 0.12f, groundLine, 0.18f), red);
                    // Her tears.
                    for (int k = 0; k < 2; k++)
                        Stroke(ref c, Segment(p, new(0.1f + k * 0.04f, groundLine - 0.15f), new(0.1f + k * 0.04f, groundLine - 0.12f)), blue, 0.007f);
                    break;
                }
                default:
                {
                    // Night: the sky scribbled dark blue over the paper, a white moon left bare.
                    var moon = new Vector2(-hw + 0.16f, -0.34f);
                    if (p.Y < groundLine - 0.02f && Vector2.Distance(p, moon) > 0.07f)
                        Scribble(ref c, -1f, new Vector3(0.08f, 0.1f, 0.3f), 0.4f, 180f);
                    Stroke(ref c, MathF.Abs(Vector2.Distance(p, moon) - 0.07f), yellow);
                    var at = new Vector2(0.05f, groundLine);
                    Stroke(ref c, House(p, at, 0.5f), brown);
                    Scribble(ref c, Rect(p, at + new Vector2(-0.06f, -0.21f), at + new Vector2(0.06f, 0)), black, 1.3f, 300f);
                    Stroke(ref c, Windows(p, at, 0.5f), yellow);
                    Scribble(ref c, Dark(p, at.X, groundLine - 0.005f, 0.2f), black, 0.2f, 400f);
                    // A red scribble where the child pressed too hard.
                    Stroke(ref c, Segment(p, new(hw * 0.5f, groundLine + 0.04f), new(hw * 0.5f + 0.12f, groundLine + 0.08f)), red, 0.02f);
                    break;
                }
            }
            return c;
        });
    }

    /// <summary>
    /// Moonlit fog beyond an opening: a dark sky with the moon's glow high up, fog thickening and brightening
    /// toward the ground, and the black edge of grass and a far tree line across the bottom.
    /// </summary>
    static void FogCard(Tex t, Vector3 sky, Vector3 fog, Vector3 glow, float horizon)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            var c = Mix(sky, fog, Smooth(0.05f, horizon, v));
            float moon = Vector2.Distance(new Vector2(u, v), new Vector2(0.32f, 0.12f));
            c += glow * (MathF.Exp(-moon * moon * 18f) * 0.8f);
            // Drifting wisps, drawn out across the opening.
            float wisp = Fbm(u, v, 3, 6, 5, s);
            c = Mix(c, fog * 1.25f, Smooth(0.45f, 0.75f, wisp) * Smooth(0.15f, horizon, v) * 0.6f);
            // The far trees as a ragged band just under the fog's brightest line, the near grass at the foot.
            float trees = horizon + 0.06f - 0.09f * Fbm(u, 0.5f, 8, 1, 4, s + 1) - 0.05f * Smooth(0.6f, 0.9f, Noise(u * 24, 0, 24, 1, s + 2));
            c = Mix(c, sky * 0.35f + fog * 0.25f, Smooth(trees, trees + 0.01f, v) * 0.85f);
            float grass = 0.9f - 0.06f * MathF.Abs(MathF.Sin(u * 90f + Noise(u * 32, 0, 32, 1, s + 3) * 9f)) - 0.03f * Noise(u * 16, 0, 16, 1, s + 4);
            c = Mix(c, new Vector3(0.01f, 0.012f, 0.015f), Smooth(grass, grass + 0.01f, v));
            return c;
        });
    }

    /// <summary>Bark: deep furrows running up the trunk (v), ridges between them, a few pale patches of lichen.</summary>
    static void Bark(Tex t, Vector3 dark, Vector3 light, Vector3 lichen, int furrows)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float bend = Fbm(u, v, 2, 2, 3, s) * 1.4f;
            float ridge = MathF.Abs(MathF.Sin((u * furrows + bend) * MathF.PI));
            float broken = Noise(u * furrows * 2, v * 6, furrows * 2, 6, s + 1);
            var c = Mix(dark, light, Smooth(0.2f, 0.9f, ridge) * (0.6f + 0.4f * broken));
            c *= 0.8f + 0.3f * Fbm(u, v, 16, 8, 3, s + 2);
            c = Mix(c, lichen, Smooth(0.62f, 0.72f, Fbm(u, v, 4, 4, 4, s + 3)) * 0.6f * ridge);
            return c;
        });
    }

    /// <summary>Leaves in masses: overlapping leaf shapes in many tones, deep shade in the gaps between them.</summary>
    static void Leaves(Tex t, Vector3 dark, Vector3 light, int across)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float best = 9f, tone = 0f;
            int cu = (int)MathF.Floor(u * across), cv = (int)MathF.Floor(v * across);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int ix = Wrap(cu + dx, across), iy = Wrap(cv + dy, across);
                    // Each cell's leaf: a point, a direction and an elongated blade around it.
                    float px = (cu + dx + Hash(ix, iy, s)) / across, py = (cv + dy + Hash(ix, iy, s + 1)) / across;
                    float a = Hash(ix, iy, s + 2) * MathF.PI;
                    float ox = (u - px) * across, oy = (v - py) * across;
                    float lx = ox * MathF.Cos(a) + oy * MathF.Sin(a), ly = -ox * MathF.Sin(a) + oy * MathF.Cos(a);
                    float d = MathF.Sqrt(lx * lx * 0.9f + ly * ly * 3.2f);
                    if (d < best) { best = d; tone = Hash(ix, iy, s + 3); }
                }
            float leaf = Smooth(0.75f, 0.55f, best);
            var c = Mix(dark * 0.25f, Mix(dark, light, tone), leaf);
            c *= 0.7f + 0.45f * Fbm(u, v, 4, 4, 3, s + 4);
            return c;
        });
    }

    /// <summary>Fieldstone laid in mortar: irregular stones of their own tones, rounded at their edges.</summary>
    static void Stones(Tex t, Vector3 dark, Vector3 light, Vector3 mortar, int across)
    {
        int s = t.Seed;
        t.Each((u, v) =>
        {
            float f1 = 9f, f2 = 9f, tone = 0f;
            int cu = (int)MathF.Floor(u * across), cv = (int)MathF.Floor(v * across);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int ix = Wrap(cu + dx, across), iy = Wrap(cv + dy, across);
                    // Stones wider than high, as they are laid.
                    float px = cu + dx + 0.15f + 0.7f * Hash(ix, iy, s), py = cv + dy + 0.2f + 0.6f * Hash(ix, iy, s + 1);
                    float ox = (u * across - px) * 0.8f, oy = v * across - py;
                    float d = MathF.Sqrt(ox * ox + oy * oy);
                    if (d < f1) { f2 = f1; f1 = d; tone = Hash(ix, iy, s + 2); }
                    else if (d < f2) f2 = d;
                }
            float edge = f2 - f1;
            var stone = Mix(dark, light, tone) * (0.75f + 0.4f * Fbm(u, v, 16, 16, 3, s + 3));
            stone *= 0.7f + 0.3f * Smooth(0.02f, 0.25f, edge);
            var m = mortar * (0.8f + 0.3f * Fbm(u, v, 32, 32, 2, s + 4));
            var c = Mix(m, stone, Smooth(0.05f, 0.09f, edge));
            c *= Stains(u, v, s + 5, 0.3f);
            return c;
        });
    }
}

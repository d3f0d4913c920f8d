using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.RenderSmoke;

/// <summary>
/// Scenes built in code for the renderer's own checks:
/// smoke — a small lit room with a red marker on the right (+X) side, for the window smoke test;
/// room — a furnished night room with a lamp, a window and a dark doorway, to judge the look;
/// boxes — four hundred static boxes under eight lights, to time a frame;
/// hand — a dark hallway lit by a torch in the hand, the held item pushed into a wall (it must stay whole);
/// sparks — the smoke room with a cloud of green particles hanging on the left.
/// </summary>
sealed class DemoScenes(string name, Vector3? eye, Vector2? look) : ISceneSource
{
    public static readonly string[] Names = ["smoke", "room", "boxes", "hand", "sparks"];

    public int SceneCount => 1;

    /// <summary>The game's own palette, from the content folder above the program, so the demo rooms wear the house's materials.</summary>
    public Palette ReadPalette()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", Palette.FileName))) return Palette.Load(Path.Combine(dir.FullName, "content"));
        throw new SceneLoadException([new SceneError(Palette.FileName, 0, "/", "no content folder with the palette above " + AppContext.BaseDirectory)]);
    }

    public Scene Build(int index, Runtime runtime)
    {
        var b = new Builder(new Scene(name), runtime.Palette);
        switch (name)
        {
            case "smoke": Smoke(b); break;
            case "room": Room(b); break;
            case "hand": Hand(b); break;
            case "sparks": Sparks(b); break;
            default: Boxes(b); break;
        }
        return b.Scene;
    }

    /// <summary>Where the smoke scene's lit box and red marker are, for the test to look at.</summary>
    public static readonly Vector3 SmokeEye = new(0, 1.4f, 0);

    void Smoke(Builder b)
    {
        b.Settings(fog: 0.05f);
        b.Box("Floor", new(0, -0.05f, 4), new(8, 0.1f, 10), "wood");
        b.Box("WallBack", new(0, 1.5f, 8), new(8, 3, 0.2f), "wallpaper");
        b.Box("WallLeft", new(-4, 1.5f, 4), new(0.2f, 3, 10), "wallpaper");
        b.Box("WallRight", new(4, 1.5f, 4), new(0.2f, 3, 10), "wallpaper");
        // The lit box straight ahead, moving (not static), under a warm light.
        b.Box("Crate", new(0, 0.5f, 4), new(1, 1, 1), "plain", isStatic: false, color: new(0.9f, 0.85f, 0.8f, 1));
        b.Light("Lamp", new(0, 2.2f, 3.2f), new(1f, 0.8f, 0.6f, 1), intensity: 6f, range: 7f);
        // A glowing red marker to the right of the view: +X must show on the right of the picture.
        b.Box("MarkerRight", new(1.6f, 0.6f, 4), new(0.5f, 0.5f, 0.5f), "plain", color: new(1, 0.05f, 0.05f, 1), emissive: 1f);
        b.Camera(eye ?? SmokeEye, look ?? new Vector2(0, 10));
    }

    /// <summary>The smoke room and, left of the view's middle, green particles drifting slowly from one point, never dying out.</summary>
    void Sparks(Builder b)
    {
        Smoke(b);
        var go = b.Scene.Create("Sparks");
        go.Transform.LocalPosition = new(-1.3f, 1.2f, 3.5f);
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true;
        fx.Loop = true;
        fx.Duration = 5f;
        fx.Count = 300;
        fx.Speed = 0.1f;
        fx.Spread = 180f;
        fx.Radius = 0.45f;
        fx.Gravity = 0f;
        fx.Size = 0.06f;
        fx.FadeOut = false;
        fx.Seed = 7;
        fx.Color = new(0.1f, 1f, 0.2f, 1f);
        fx.OnLoaded();
    }

    void Room(Builder b)
    {
        // The moon stands beyond the window on the right and shines in across the floor.
        b.Settings(fog: 0.085f).MoonDirection = new Vector3(-0.62f, -0.5f, 0.28f);
        const float h = 2.7f, t = 0.15f, x0 = -2.8f, x1 = 2.8f, z0 = 0f, z1 = 6.5f;
        // Floor, ceiling, and the walls with a window (right) and a doorway (back).
        b.Box("Floor", new(0, -0.05f, (z0 + z1) / 2), new(x1 - x0, 0.1f, z1 - z0), "wood", tiling: 1.3f);
        b.Box("Ceiling", new(0, h + 0.05f, (z0 + z1) / 2), new(x1 - x0, 0.1f, z1 - z0), "plaster", tiling: 2f, color: new(0.85f, 0.82f, 0.78f, 1));
        var paper = new Vector4(0.95f, 0.92f, 0.86f, 1);
        b.Box("WallLeft", new(x0 - t / 2, h / 2, (z0 + z1) / 2), new(t, h, z1 - z0 + 2 * t), "wallpaper", color: paper);
        b.Box("WallFront", new(0, h / 2, z0 - t / 2), new(x1 - x0, h, t), "wallpaper", color: paper);
        const float wz0 = 2.5f, wz1 = 3.9f, wy0 = 0.95f, wy1 = 2.15f;
        b.Box("WallRightLow", new(x1 + t / 2, wy0 / 2, (z0 + z1) / 2), new(t, wy0, z1 - z0 + 2 * t), "wallpaper", color: paper);
        b.Box("WallRightHigh", new(x1 + t / 2, (wy1 + h) / 2, (z0 + z1) / 2), new(t, h - wy1, z1 - z0 + 2 * t), "wallpaper", color: paper);
        b.Box("WallRightA", new(x1 + t / 2, (wy0 + wy1) / 2, (z0 - t + wz0) / 2), new(t, wy1 - wy0, wz0 - z0 + t), "wallpaper", color: paper);
        b.Box("WallRightB", new(x1 + t / 2, (wy0 + wy1) / 2, (wz1 + z1 + t) / 2), new(t, wy1 - wy0, z1 + t - wz1), "wallpaper", color: paper);
        const float dx0 = 0.7f, dx1 = 1.65f, dh = 2.1f;
        b.Box("WallBackA", new((x0 + dx0) / 2, h / 2, z1 + t / 2), new(dx0 - x0, h, t), "wallpaper", color: paper);
        b.Box("WallBackB", new((dx1 + x1) / 2, h / 2, z1 + t / 2), new(x1 - dx1, h, t), "wallpaper", color: paper);
        b.Box("Lintel", new((dx0 + dx1) / 2, (dh + h) / 2, z1 + t / 2), new(dx1 - dx0, h - dh, t), "wallpaper", color: paper);

        // Skirting boards and the frames of the door and the window.
        var skirt = new Vector4(0.8f, 0.7f, 0.6f, 1);
        b.Box("SkirtLeft", new(x0 + 0.015f, 0.07f, (z0 + z1) / 2), new(0.03f, 0.14f, z1 - z0), "darkwood", color: skirt);
        b.Box("SkirtRight", new(x1 - 0.015f, 0.07f, (z0 + z1) / 2), new(0.03f, 0.14f, z1 - z0), "darkwood", color: skirt);
        b.Box("SkirtBackA", new((x0 + dx0) / 2, 0.07f, z1 - 0.015f), new(dx0 - x0, 0.14f, 0.03f), "darkwood", color: skirt);
        b.Box("SkirtBackB", new((dx1 + x1) / 2, 0.07f, z1 - 0.015f), new(x1 - dx1, 0.14f, 0.03f), "darkwood", color: skirt);
        b.Box("DoorFrameL", new(dx0 - 0.04f, dh / 2, z1), new(0.08f, dh, t + 0.06f), "darkwood");
        b.Box("DoorFrameR", new(dx1 + 0.04f, dh / 2, z1), new(0.08f, dh, t + 0.06f), "darkwood");
        b.Box("DoorFrameTop", new((dx0 + dx1) / 2, dh + 0.04f, z1), new(dx1 - dx0 + 0.16f, 0.08f, t + 0.06f), "darkwood");
        b.Box("WindowSill", new(x1 - 0.02f, wy0 - 0.03f, (wz0 + wz1) / 2), new(0.22f, 0.06f, wz1 - wz0 + 0.2f), "darkwood");
        b.Box("WindowFrameTop", new(x1 + t / 2, wy1 + 0.03f, (wz0 + wz1) / 2), new(t + 0.04f, 0.06f, wz1 - wz0 + 0.12f), "darkwood");
        b.Box("WindowFrameA", new(x1 + t / 2, (wy0 + wy1) / 2, wz0 - 0.03f), new(t + 0.04f, wy1 - wy0, 0.06f), "darkwood");
        b.Box("WindowFrameB", new(x1 + t / 2, (wy0 + wy1) / 2, wz1 + 0.03f), new(t + 0.04f, wy1 - wy0, 0.06f), "darkwood");
        b.Box("WindowMullion", new(x1 + t / 2, (wy0 + wy1) / 2, (wz0 + wz1) / 2), new(0.05f, wy1 - wy0, 0.04f), "darkwood");
        b.Box("WindowTransom", new(x1 + t / 2, (wy0 + wy1) / 2 + 0.15f, (wz0 + wz1) / 2), new(0.05f, 0.04f, wz1 - wz0), "darkwood");
        b.Box("Glass", new(x1 + t / 2, (wy0 + wy1) / 2, (wz0 + wz1) / 2), new(0.02f, wy1 - wy0, wz1 - wz0), "glass", color: new(0.7f, 0.8f, 0.9f, 0.35f));

        // Outside the window: a moonlit yard and a fence.
        b.Box("Yard", new(12, -0.4f, 3), new(18, 0.1f, 30), "grass", tiling: 2f);
        for (int i = 0; i < 14; i++)
            b.Box($"Fence{i}", new(11, 0.3f, -6 + i * 1.4f), new(0.12f, 1.4f, 0.12f), "darkwood", color: new(0.6f, 0.6f, 0.6f, 1));
        b.Box("FenceRail", new(11, 0.7f, 3), new(0.06f, 0.1f, 20), "darkwood", color: new(0.6f, 0.6f, 0.6f, 1));
        b.Box("Shed", new(16, 1.2f, 8), new(4, 3.2f, 3), "brick", tiling: 1f);

        // Beyond the doorway: a narrow corridor, one failing cold lamp deep inside.
        const float cz1 = 13f;
        b.Box("CorridorFloor", new((dx0 + dx1) / 2, -0.05f, (z1 + cz1) / 2 + t), new(2.2f, 0.1f, cz1 - z1), "wood", tiling: 1.3f);
        b.Box("CorridorCeil", new((dx0 + dx1) / 2, h + 0.05f, (z1 + cz1) / 2 + t), new(2.2f, 0.1f, cz1 - z1), "plaster", tiling: 2f);
        b.Box("CorridorL", new(dx0 - 0.5f, h / 2, (z1 + cz1) / 2 + t), new(0.1f, h, cz1 - z1), "wallpaper2");
        b.Box("CorridorR", new(dx1 + 0.5f, h / 2, (z1 + cz1) / 2 + t), new(0.1f, h, cz1 - z1), "wallpaper2");
        b.Box("CorridorEnd", new((dx0 + dx1) / 2, h / 2, cz1 + t), new(2.2f, h, 0.1f), "wallpaper2");
        var far = b.Box("FarBulb", new((dx0 + dx1) / 2, h - 0.15f, cz1 - 1.2f), new(0.07f, 0.07f, 0.07f), "plain", mesh: MeshKind.Sphere,
            color: new(0.75f, 0.85f, 1f, 1), emissive: 0.8f, isStatic: false);
        b.AddLight(far, new(0.6f, 0.75f, 1f, 1), intensity: 0.9f, range: 4f, flicker: 0.7f);

        // The table with its lamp, a chair, a rug.
        var dark = new Vector4(0.9f, 0.85f, 0.8f, 1);
        const float tx = -0.7f, tz = 3.7f, ty = 0.76f;
        b.Box("TableTop", new(tx, ty, tz), new(1.4f, 0.05f, 0.8f), "darkwood", color: dark);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Box("TableLeg", new(tx + sx * 0.62f, ty / 2, tz + sz * 0.33f), new(0.06f, ty, 0.06f), "darkwood", color: dark);
        b.Box("Rug", new(tx + 0.2f, 0.006f, tz - 0.3f), new(2.4f, 0.012f, 1.7f), "fabric", tiling: 0.5f);
        b.Box("LampBase", new(tx - 0.35f, ty + 0.045f, tz + 0.1f), new(0.18f, 0.04f, 0.18f), "metal", mesh: MeshKind.Cylinder, color: new(0.7f, 0.6f, 0.4f, 1));
        b.Box("LampStem", new(tx - 0.35f, ty + 0.24f, tz + 0.1f), new(0.025f, 0.36f, 0.025f), "metal", mesh: MeshKind.Cylinder, color: new(0.7f, 0.6f, 0.4f, 1));
        b.Box("LampShade", new(tx - 0.35f, ty + 0.47f, tz + 0.1f), new(0.3f, 0.2f, 0.3f), "plain", mesh: MeshKind.Cylinder,
            color: new(1f, 0.8f, 0.55f, 1), emissive: 0.14f);
        var bulb = b.Box("LampBulb", new(tx - 0.35f, ty + 0.4f, tz + 0.1f), new(0.09f, 0.11f, 0.09f), "plain", mesh: MeshKind.Sphere,
            color: new(1f, 0.85f, 0.6f, 1), emissive: 1f, isStatic: false);
        b.AddLight(bulb, new(1f, 0.68f, 0.4f, 1), intensity: 3.2f, range: 7f, flicker: 0.12f);
        b.Box("Book", new(tx + 0.3f, ty + 0.045f, tz - 0.1f), new(0.22f, 0.04f, 0.3f), "cloth", color: new(0.5f, 0.1f, 0.1f, 1), isStatic: false);
        b.Box("Cup", new(tx + 0.05f, ty + 0.07f, tz + 0.15f), new(0.08f, 0.09f, 0.08f), "plain", mesh: MeshKind.Cylinder, color: new(0.8f, 0.8f, 0.75f, 1));

        const float cx = -0.7f, cz = 2.75f;
        b.Box("ChairSeat", new(cx, 0.45f, cz), new(0.45f, 0.05f, 0.45f), "darkwood", color: dark);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Box("ChairLeg", new(cx + sx * 0.19f, 0.225f, cz + sz * 0.19f), new(0.04f, 0.45f, 0.04f), "darkwood", color: dark);
        b.Box("ChairBack", new(cx, 0.8f, cz - 0.2f), new(0.45f, 0.6f, 0.04f), "darkwood", color: dark);

        // An armchair by the window and a bookcase on the left wall.
        b.Box("ArmSeat", new(1.9f, 0.25f, 5.2f), new(0.9f, 0.5f, 0.85f), "fabric", color: new(0.6f, 0.75f, 0.65f, 1));
        b.Box("ArmBack", new(2.25f, 0.75f, 5.2f), new(0.2f, 0.9f, 0.85f), "fabric", color: new(0.6f, 0.75f, 0.65f, 1));
        b.Box("ArmL", new(1.9f, 0.6f, 4.82f), new(0.9f, 0.25f, 0.12f), "fabric", color: new(0.6f, 0.75f, 0.65f, 1));
        b.Box("ArmR", new(1.9f, 0.6f, 5.58f), new(0.9f, 0.25f, 0.12f), "fabric", color: new(0.6f, 0.75f, 0.65f, 1));
        const float bx = x0 + 0.2f, bz = 5.3f;
        b.Box("CaseBack", new(bx - 0.17f, 1f, bz), new(0.03f, 2f, 1.1f), "darkwood");
        b.Box("CaseSideA", new(bx, 1f, bz - 0.55f), new(0.36f, 2f, 0.03f), "darkwood");
        b.Box("CaseSideB", new(bx, 1f, bz + 0.55f), new(0.36f, 2f, 0.03f), "darkwood");
        var rng = new Random(7);
        for (int s = 0; s < 5; s++)
        {
            float y = 0.05f + s * 0.45f;
            b.Box("Shelf", new(bx, y, bz), new(0.36f, 0.03f, 1.1f), "darkwood");
            if (s == 4) break;
            float z = bz - 0.5f;
            while (z < bz + 0.45f)
            {
                float w = 0.03f + (float)rng.NextDouble() * 0.05f, ht = 0.22f + (float)rng.NextDouble() * 0.12f;
                var tint = new Vector4(0.25f + (float)rng.NextDouble() * 0.5f, 0.15f + (float)rng.NextDouble() * 0.3f, 0.1f + (float)rng.NextDouble() * 0.25f, 1);
                if (rng.NextDouble() < 0.85) b.Box("BookS", new(bx + 0.02f, y + 0.015f + ht / 2, z + w / 2), new(0.24f, ht, w), "cloth", color: (tint * 1.6f) with { W = 1 });
                z += w + 0.004f;
            }
        }

        // A portrait on the left wall and boxes in the corner.
        b.Box("Frame", new(x0 + 0.02f, 1.6f, 2.3f), new(0.04f, 0.75f, 0.58f), "darkwood", color: new(0.75f, 0.6f, 0.35f, 1));
        b.Box("Portrait", new(x0 + 0.045f, 1.6f, 2.3f), new(0.01f, 0.62f, 0.46f), "cloth", color: new(0.5f, 0.45f, 0.4f, 1));
        b.Box("CrateA", new(2.2f, 0.25f, 0.9f), new(0.55f, 0.5f, 0.5f), "plain", color: new(0.45f, 0.33f, 0.2f, 1));
        b.Box("CrateB", new(2.25f, 0.7f, 0.95f), new(0.4f, 0.4f, 0.4f), "plain", color: new(0.5f, 0.37f, 0.22f, 1), euler: new(0, 20, 0));

        b.Camera(eye ?? new Vector3(1.05f, 1.62f, 0.35f), look ?? new Vector2(-14, 7));
    }

    void Hand(Builder b)
    {
        b.Settings(fog: 0.12f);
        b.Box("Floor", new(0, -0.05f, 4), new(3, 0.1f, 12), "tiles", tiling: 1f);
        b.Box("Ceiling", new(0, 2.65f, 4), new(3, 0.1f, 12), "plaster", tiling: 2f);
        b.Box("WallL", new(-1.5f, 1.3f, 4), new(0.1f, 2.6f, 12), "wallpaper2");
        b.Box("WallR", new(1.5f, 1.3f, 4), new(0.1f, 2.6f, 12), "wallpaper2");
        b.Box("WallEnd", new(0, 1.3f, 10), new(3, 2.6f, 0.1f), "brick");
        b.Box("Door", new(0.6f, 1.0f, 9.9f), new(0.9f, 2f, 0.06f), "darkwood", isStatic: false);
        var cam = b.Camera(eye ?? new Vector3(0.9f, 1.55f, 1f), look ?? new Vector2(18, 6));
        // A torch in the hand: a spot light along the view and the torch itself on the held-item layer,
        // long enough to reach into the wall on the right.
        var torch = b.Scene.Create("Torch", cam);
        torch.Transform.LocalPosition = new(0.22f, -0.2f, 0.35f);
        torch.Layer = MeshRenderer.HeldItemLayer;
        var body = torch.AddComponent<MeshRenderer>();
        body.Mesh = MeshKind.Cylinder;
        body.Size = new(0.05f, 0.7f, 0.05f);
        body.Material = "metal";
        body.Color = new(0.35f, 0.35f, 0.38f, 1);
        torch.Transform.LocalRotation = MathUtil.FromEulerDegrees(90, 0, 0);
        var beam = b.Scene.Create("Beam", cam);
        beam.Transform.LocalPosition = new(0.15f, -0.1f, 0.3f);
        var spot = beam.AddComponent<Light>();
        spot.Kind = LightKind.Spot;
        spot.Color = new(1f, 0.95f, 0.85f, 1);
        spot.Intensity = 7f;
        spot.Range = 14f;
        spot.Angle = 40f;
    }

    void Boxes(Builder b)
    {
        b.Settings(fog: 0.035f);
        b.Box("Ground", new(0, -0.05f, 0), new(80, 0.1f, 80), "concrete", tiling: 2f);
        var rng = new Random(3);
        string[] mats = ["brick", "wood", "wallpaper", "tiles", "plaster", "metal"];
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
            {
                float hgt = 0.5f + (float)rng.NextDouble() * 3f;
                b.Box($"B{i}_{j}", new(-28 + i * 3, hgt / 2, -10 + j * 3), new(1.6f, hgt, 1.6f), mats[(i + j) % mats.Length]);
            }
        for (int k = 0; k < 8; k++)
            b.Light($"L{k}", new(-20 + k * 6, 2.5f, 2 + (k % 3) * 6), new(1f, 0.75f - 0.05f * k, 0.5f + 0.05f * k, 1), intensity: 5f, range: 9f);
        b.Camera(eye ?? new Vector3(0, 6f, -16f), look ?? new Vector2(0, 18));
    }

    sealed class Builder(Scene scene, Palette palette)
    {
        public readonly Scene Scene = scene;

        public GameObject Box(string name, Vector3 pos, Vector3 size, string material, Vector4? color = null, float tiling = 1f,
            bool isStatic = true, MeshKind mesh = MeshKind.Box, float emissive = 0f, Vector3? euler = null)
        {
            var go = Scene.Create(name);
            go.IsStatic = isStatic;
            go.Transform.LocalPosition = pos;
            if (euler is { } e) go.Transform.LocalRotation = MathUtil.FromEulerDegrees(e);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Size = size;
            r.Material = material;
            r.Color = color ?? Vector4.One;
            r.Tiling = tiling;
            r.Emissive = emissive;
            // What the loader's check would say: the scene is not yet in its runtime, so ask the palette here.
            if (!palette.IsKnown(material)) throw new SceneDataException($"material '{material}' is not one of: {string.Join(", ", palette.Names)}");
            return go;
        }

        public void Light(string name, Vector3 pos, Vector4 color, float intensity, float range, float flicker = 0f)
        {
            var go = Scene.Create(name);
            go.Transform.LocalPosition = pos;
            AddLight(go, color, intensity, range, flicker);
        }

        public void AddLight(GameObject go, Vector4 color, float intensity, float range, float flicker = 0f)
        {
            var l = go.AddComponent<Light>();
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
            l.Flicker = flicker;
            l.OnLoaded();
        }

        public RenderSettings Settings(float fog)
        {
            var s = Scene.Create("RenderSettings").AddComponent<RenderSettings>();
            s.FogDensity = fog;
            return s;
        }

        /// <summary>A camera at <paramref name="eye"/> turned by yaw (toward +X) and pitch (down) in degrees.</summary>
        public GameObject Camera(Vector3 eye, Vector2 yawPitch)
        {
            var go = Scene.Create("Camera");
            go.Transform.LocalPosition = eye;
            go.Transform.LocalRotation = MathUtil.FromEulerDegrees(yawPitch.Y, yawPitch.X, 0);
            go.AddComponent<Hexhouse.Engine.Camera>().FieldOfView = 65f;
            return go;
        }
    }
}

/*
 * Runs the real Renderer against a fake device that draws nothing but throws or fails an assertion
 * on a misused id or a badly ordered call. Both tests fill a TestWorld through Room. The first
 * draws through the quality levels and several scene changes, then disposes the renderer and
 * expects the device's sets of live ids to be empty. The second warms the renderer up and measures
 * the bytes allocated by further draws of an unchanged scene.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>
/// The renderer as its drawing backend sees it, without a window: what it makes it gives back, it draws only
/// with what is alive, it leaves no pass open, and a steady frame allocates nothing.
/// </summary>
public class RenderDeviceTests
{
    /// <summary>A room with walls, a table, a lamp with its bulb, a spot, the moon and a few things that move.</summary>
    static void Room(Scene s)
    {
        var cam = s.Create("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, -4);
        Static(s, "floor", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10));
        Static(s, "ceiling", new Vector3(0, 3.1f, 0), new Vector3(10, 0.2f, 10));
        Static(s, "back wall", new Vector3(0, 1.5f, 5), new Vector3(10, 3, 0.2f));
        Static(s, "table", new Vector3(0, 0.4f, 1), new Vector3(1.2f, 0.8f, 0.8f));
        // Half transparent and static at once, unlike the opaque pieces around it.
        var glass = Static(s, "glass", new Vector3(1.5f, 1, 1), new Vector3(0.6f, 0.6f, 0.6f));
        glass.Color = new Vector4(1, 1, 1, 0.5f);

        var lamp = s.Create("lamp");
        lamp.Transform.LocalPosition = new Vector3(0, 2.6f, 1);
        lamp.AddComponent<Light>().Range = 6f;
        var bulb = s.Create("bulb", lamp).AddComponent<MeshRenderer>();
        bulb.Size = new Vector3(0.2f);
        bulb.Emissive = 1f;
        var spot = s.Create("spot").AddComponent<Light>();
        spot.Kind = LightKind.Spot;
        spot.Transform.LocalPosition = new Vector3(-2, 2.5f, 2);
        s.Create("moon").AddComponent<Light>().Kind = LightKind.Directional;

        // The sizes differ (0.3, 0.4 and 0.5), and the boxes are not marked static, unlike the
        // walls and the table.
        for (int i = 0; i < 3; i++)
        {
            var box = s.Create("box " + i).AddComponent<MeshRenderer>();
            box.Size = new Vector3(0.3f + 0.1f * i);
            box.Transform.LocalPosition = new Vector3(-1 + i, 1, 0);
        }
        var held = s.Create("held").AddComponent<MeshRenderer>();
        held.GameObject.Layer = MeshRenderer.HeldItemLayer;
        held.Size = new Vector3(0.1f, 0.1f, 0.3f);
        held.Transform.LocalPosition = new Vector3(0.3f, 1.4f, -3.5f);
    }

    /// <summary>
    /// Returns the renderer so that a caller can go on to change it, as the glass does with its
    /// colour.
    /// </summary>
    static MeshRenderer Static(Scene s, string name, Vector3 at, Vector3 size)
    {
        var go = s.Create(name);
        go.IsStatic = true;
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Size = size;
        return r;
    }

    [Fact]
    public void What_the_renderer_makes_it_gives_back_and_it_draws_only_with_what_is_alive()
    {
        var world = new TestWorld(Room);
        var app = world.Rt.Application;
        var device = new CheckingRenderDevice();
        // The block ends before the last assertions because they look at what is left after the
        // renderer has been disposed.
        using (var renderer = new Renderer(app, device))
        {
            // Steps the world before each draw and checks the device after each one, so an
            // unbalanced pass is reported in the frame that left it open.
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    world.Frames(1);
                    renderer.Draw(world.Scene, 640, 360);
                    device.AssertNothingOpen();
                }
            }
            // Every level: lit at the vertices or per pixel, with and without the off-screen picture.
            for (int level = 0; level <= 3; level++)
            {
                app.QualityLevel = level;
                Frames(3);
            }
            // Guards against an empty success: had nothing been drawn, the checks on ids would
            // have had little to catch.
            Assert.True(device.MeshDraws > 0 && device.Quads > 0, "the room drew no meshes or no sprites");

            // A tinted static member rebuilds its batch; a destroyed one bakes the house again.
            world.Scene.Find("table")!.GetComponent<MeshRenderer>()!.Color = new Vector4(0.5f, 0.5f, 0.5f, 1);
            Frames(2);
            world.Scene.Find("ceiling")!.Destroy();
            Frames(2);

            // More shapes than the cache keeps, then gone: the unused ones are let go, the rest still drawn.
            var many = new List<GameObject>();
            // Sizes run from 0.2 to 0.599 in steps of 0.001, so no two of these boxes have the
            // same shape.
            for (int i = 0; i < 400; i++)
            {
                var box = world.Scene.Create("many " + i).AddComponent<MeshRenderer>();
                box.Size = new Vector3(0.2f + 0.001f * i);
                box.Transform.LocalPosition = new Vector3(0, 1, 2);
                many.Add(box.GameObject);
            }
            // One frame draws the new boxes, so the peak is read while their meshes are alive.
            Frames(1);
            int peak = device.Meshes.Count;
            foreach (var go in many) go.Destroy();
            // Unused shapes are not expected to go at once; the cache gets 125 frames to drop
            // them.
            Frames(125);
            // The 400 boxes are gone, and the count must fall by more than 300: from a peak of
            // 420, at most 119 may remain.
            Assert.True(device.Meshes.Count < peak - 300, $"the shape cache kept {device.Meshes.Count} of its peak {peak} meshes");
            Assert.NotEmpty(device.Meshes);
        }
        Assert.Empty(device.Meshes);
        Assert.Empty(device.Textures);
        Assert.Empty(device.Shaders);
        Assert.Empty(device.Targets);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_steady_frame_allocates_nothing(int level)
    {
        var world = new TestWorld(Room);
        world.Rt.Application.QualityLevel = level;
        using var renderer = new Renderer(world.Rt.Application, new CheckingRenderDevice());
        // The first frames may allocate while caches fill and code is compiled, so they are left
        // out of the measurement.
        for (int i = 0; i < 10; i++)
        {
            world.Frames(1);
            renderer.Draw(world.Scene, 640, 360);
        }
        // The counter covers this thread only. The world is not stepped in the measured loop, so
        // the figure belongs to Draw and the device calls it makes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) renderer.Draw(world.Scene, 640, 360);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Hands out ids from one counter for every kind, so an id of the wrong kind, a freed one or one never made
    /// is caught where it is used; keeps count of the passes and runs opened and closed.
    /// </summary>
    sealed class CheckingRenderDevice : IRenderDevice
    {
        public readonly HashSet<int> Meshes = [], Textures = [], Shaders = [], Targets = [];
        /// <summary>
        /// Maps a target to the texture made with it, so that UnloadTarget can free both and
        /// UnloadTexture can refuse the texture alone.
        /// </summary>
        readonly Dictionary<int, int> _targetTexture = [];
        readonly Dictionary<int, (int W, int H)> _sizes = [];
        /// <summary>
        /// New raises this before use, so the first id handed out is 2. That keeps 0 free for
        /// "none" and 1 for the white texture.
        /// </summary>
        int _next = 1;
        const int White = 1;
        /// <summary>
        /// Counts rather than flags: a missing end leaves a positive number and a surplus one a
        /// negative number, and AssertNothingOpen rejects both.
        /// </summary>
        int _in3D, _inTarget, _inShader, _inBlend;
        bool _inQuads;
        public int MeshDraws, Quads;

        int New(HashSet<int> kind)
        {
            kind.Add(++_next);
            return _next;
        }

        /// <summary>
        /// The message is built only on failure, so this check adds no allocation to the frames
        /// measured above.
        /// </summary>
        static void Alive(HashSet<int> kind, int id, string what)
        {
            if (!kind.Contains(id)) throw new InvalidOperationException($"{what} {id} is not alive");
        }

        /// <summary>
        /// Remove both tests and frees, so a second release of the same id throws.
        /// </summary>
        static void Free(HashSet<int> kind, int id, string what)
        {
            if (!kind.Remove(id)) throw new InvalidOperationException($"{what} {id} freed but not alive");
        }

        /// <summary>
        /// The white texture passes although it is not in Textures. Zero passes only where the
        /// caller allows an empty slot, as DrawMesh does.
        /// </summary>
        void Texture(int id, bool noneAllowed = false)
        {
            if (id == White || (noneAllowed && id == 0)) return;
            Alive(Textures, id, "texture");
        }

        /// <summary>
        /// Zero means no particular shader and passes unchecked.
        /// </summary>
        void Shader(int id)
        {
            if (id != 0) Alive(Shaders, id, "shader");
        }

        public void AssertNothingOpen()
        {
            Assert.Equal((0, 0, 0, 0, false), (_in3D, _inTarget, _inShader, _inBlend, _inQuads));
        }

        public bool IsReady => true;

        public int UploadMesh(in MeshArrays mesh, bool keepCpuCopy)
        {
            // Positions hold three floats per vertex. Indices may be absent; if present, there
            // must be three per triangle.
            Assert.Equal(mesh.VertexCount * 3, mesh.Positions.Length);
            Assert.True(mesh.Indices.IsEmpty || mesh.Indices.Length == mesh.TriangleCount * 3);
            return New(Meshes);
        }

        public void UpdateSecondUvs(int mesh, ReadOnlySpan<float> uvs2) => Alive(Meshes, mesh, "mesh");
        public void UnloadMesh(int mesh) => Free(Meshes, mesh, "mesh");

        /// <summary>
        /// Never added to Textures, so it does not count as a leak at the end, and an attempt to
        /// unload it throws.
        /// </summary>
        public int WhiteTexture => White;

        public int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps)
        {
            // Four bytes per pixel: a 2 by 2 picture needs at least 16, and a longer buffer is
            // accepted.
            Assert.True(rgba.Length >= width * height * 4);
            int id = New(Textures);
            _sizes[id] = (width, height);
            return id;
        }

        public void SetSampling(int texture, TextureSampling sampling) => Texture(texture);
        public void SetWrap(int texture, bool repeat) => Texture(texture);

        public void ReadTexture(int texture, int width, int height, Span<byte> rgba)
        {
            Texture(texture);
            // Only a read of the whole texture at its loaded size is accepted; the caller then
            // gets opaque white.
            Assert.Equal((width, height), _sizes[texture]);
            rgba.Fill(255);
        }

        public void UnloadTexture(int texture)
        {
            if (_targetTexture.ContainsValue(texture)) throw new InvalidOperationException($"texture {texture} belongs to a target");
            Free(Textures, texture, "texture");
        }

        public int LoadShader(string? vertex, string fragment) => New(Shaders);

        public int UniformLocation(int shader, string name)
        {
            Shader(shader);
            // Any stable number will do, since the setters below ignore the location and check
            // only the shader.
            return name.Length;
        }

        public void SetFloat(int shader, int location, float value) => Shader(shader);
        public void SetInt(int shader, int location, int value) => Shader(shader);
        public void SetVec2(int shader, int location, Vector2 value) => Shader(shader);
        public void SetVec3(int shader, int location, Vector3 value) => Shader(shader);
        public void SetVec4Array(int shader, int location, ReadOnlySpan<Vector4> values) => Shader(shader);
        public void SetMatrix(int shader, int location, in Matrix4x4 value) => Shader(shader);
        public void UnloadShader(int shader) => Free(Shaders, shader, "shader");

        /// <summary>
        /// Makes two ids, the texture's and the target's; both are released through UnloadTarget.
        /// </summary>
        public int LoadTarget(int width, int height, out int texture)
        {
            texture = New(Textures);
            _sizes[texture] = (width, height);
            int id = New(Targets);
            _targetTexture[id] = texture;
            return id;
        }

        public void UnloadTarget(int target)
        {
            // Freeing the target first makes a dead id throw before its texture is looked up. The
            // texture goes straight to Free because UnloadTexture refuses textures that belong to
            // a target.
            Free(Targets, target, "target");
            _targetTexture.Remove(target, out int texture);
            Free(Textures, texture, "target's texture");
        }

        public void BeginTarget(int target)
        {
            Alive(Targets, target, "target");
            _inTarget++;
        }

        public void EndTarget() => _inTarget--;
        public void Clear(Rgba8 color) { }

        public void Begin3D(in Matrix4x4 projection, in Matrix4x4 view)
        {
            // The old count is tested: the first call sees 0 and passes, a second before End3D
            // sees 1 and throws.
            if (_in3D++ > 0) throw new InvalidOperationException("3D drawing begun twice");
        }

        public void End3D() => _in3D--;
        public void SetProjection(in Matrix4x4 projection) { }

        public void DrawMesh(int mesh, in MeshMaterial material, in Matrix4x4 model)
        {
            if (_in3D != 1) throw new InvalidOperationException("a mesh drawn outside 3D drawing");
            Alive(Meshes, mesh, "mesh");
            Shader(material.Shader);
            Texture(material.Texture0, noneAllowed: true);
            Texture(material.Texture1, noneAllowed: true);
            Texture(material.Texture2, noneAllowed: true);
            MeshDraws++;
        }

        /// <summary>
        /// These switches carry no id and open nothing, so there is nothing to check.
        /// </summary>
        public void SetDepthTest(bool on) { }
        public void SetDepthWrite(bool on) { }
        public void SetCulling(bool on) { }
        public void SetColorWrite(bool on) { }
        public void SetBlending(bool on) { }
        public void BeginBlend(Blending mode) => _inBlend++;
        public void EndBlend() => _inBlend--;

        public void BeginShader(int shader)
        {
            Shader(shader);
            _inShader++;
        }

        public void EndShader() => _inShader--;
        public void DrawTexture(int texture, UiRect source, UiRect to, Rgba8 tint) => Texture(texture);
        public void FillRect(int x, int y, int width, int height, Rgba8 color) { }

        /// <summary>
        /// The texture is named once for the whole run, so it is checked here and not for each
        /// quad. Zero is refused.
        /// </summary>
        public void BeginQuads(int texture)
        {
            if (_inQuads) throw new InvalidOperationException("quads begun twice");
            Texture(texture);
            _inQuads = true;
        }

        public void Quad(Vector3 centre, Vector3 right, Vector3 up, Rgba8 color)
        {
            if (!_inQuads) throw new InvalidOperationException("a quad outside a run of quads");
            Quads++;
        }

        public void EndQuads() => _inQuads = false;
        public void Flush() { }
        public void Submit() { }
        public void Finish() { }
    }
}

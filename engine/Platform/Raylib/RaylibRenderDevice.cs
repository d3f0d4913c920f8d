/*
 * Turns the engine's integer ids into Raylib's structs and passes the work on to Raylib or its
 * rlgl layer. The loading calls run Start, which needs an open window, and file the new handle
 * with Add; drawing looks handles up by id, and unloading removes them with Take. Much of the
 * drawing depends on state left by earlier calls, so each Begin needs its matching End. Meshes are
 * drawn at once, but quads and 2D shapes wait in the library's batch until something flushes it,
 * which matters whenever state changes between them.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>
/// The 3D drawing through Raylib and its GL layer, into the open window. Its ids index tables of the
/// library's handles; a freed id is handed out again. Draws go through one material of its own, given the
/// program, textures and tint of each draw, so drawing allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice
{
    // Slot 0 of each table is "none"; the free lists hold ids released for reuse.
    readonly List<Mesh> _meshes = [default];
    /// <summary>
    /// Also holds the library's white texture and the colour picture of each target, so these are
    /// drawn by id like loaded textures.
    /// </summary>
    readonly List<Texture2D> _textures = [default];
    /// <summary>
    /// Start fills slot 0 with the library's plain program, so a draw with shader 0, which is also
    /// LoadShader's failure result, still has a program.
    /// </summary>
    readonly List<Shader> _shaders = [default];
    /// <summary>
    /// The texture's id is kept beside the target so that UnloadTarget can release both table
    /// entries.
    /// </summary>
    readonly List<(RenderTexture2D Target, int Texture)> _targets = [default];
    readonly Stack<int> _freeMeshes = new(), _freeTextures = new(), _freeShaders = new(), _freeTargets = new();
    readonly GlFlush _flush = new();
    Material _material;
    bool _started;
    int _white;

    public bool IsReady => IsWindowReady();

    /// <summary>The library's own white texture, plain program and draw material, once the window is open.</summary>
    void Start()
    {
        // Run on first use and not in a constructor, because the device can be created before the
        // window, and the library's default ids exist only once the window is open.
        if (_started) return;
        _started = true;
        _material = LoadMaterialDefault();
        // The loading calls run Start before they add a texture, so this entry gets id 1. It wraps
        // a texture the library owns, which is why UnloadTexture passes it over.
        _textures.Add(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        _white = _textures.Count - 1;
        _shaders[0] = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
    }

    /// <summary>
    /// Reuses the id freed last, or else grows the table. With ids 1 to 3 in use and 2 released,
    /// the next item gets 2 and the one after it 4.
    /// </summary>
    static int Add<T>(List<T> table, Stack<int> free, T item)
    {
        if (free.TryPop(out int id)) { table[id] = item; return id; }
        table.Add(item);
        return table.Count - 1;
    }

    /// <summary>
    /// Empties the slot but leaves it in place, since removing it would shift the ids after it. An
    /// id may be released only once per Add, or two resources would later share it.
    /// </summary>
    static T Take<T>(List<T> table, Stack<int> free, int id)
    {
        var item = table[id];
        table[id] = default!;
        free.Push(id);
        return item;
    }

    // ---------------------------------------------------------------- meshes

    public int UploadMesh(in MeshArrays d, bool keepCpuCopy)
    {
        Start();
        var m = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        // A mesh without vertices skips the upload but still gets an id.
        if (d.VertexCount > 0)
        {
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocTexCoords2();
            m.AllocColors();
            // The library's own allocators made these arrays, so it can free them later. Four
            // vertices take 12 position floats, 8 for each set of texture coordinates and 16
            // colour bytes; a longer span is cut, a shorter one throws.
            d.Positions[..(d.VertexCount * 3)].CopyTo(new Span<float>(m.Vertices, d.VertexCount * 3));
            d.Normals[..(d.VertexCount * 3)].CopyTo(new Span<float>(m.Normals, d.VertexCount * 3));
            d.Uvs[..(d.VertexCount * 2)].CopyTo(new Span<float>(m.TexCoords, d.VertexCount * 2));
            d.Uvs2[..(d.VertexCount * 2)].CopyTo(new Span<float>(m.TexCoords2, d.VertexCount * 2));
            d.Colors[..(d.VertexCount * 4)].CopyTo(new Span<byte>(m.Colors, d.VertexCount * 4));
            if (!d.Indices.IsEmpty)
            {
                // Sized from TriangleCount, so the caller's indices must come to three per
                // triangle.
                m.AllocIndices();
                d.Indices.CopyTo(new Span<ushort>(m.Indices, d.Indices.Length));
            }
            Raylib.UploadMesh(ref m, false);
            if (!keepCpuCopy)
            {
                // The GPU has its copy; large meshes never have their vertices read back.
                MemFree(m.Vertices); m.Vertices = null;
                // Each pointer is nulled after its free because the library's UnloadMesh frees the
                // arrays the struct still points to.
                MemFree(m.Normals); m.Normals = null;
                MemFree(m.TexCoords); m.TexCoords = null;
                MemFree(m.TexCoords2); m.TexCoords2 = null;
                MemFree(m.Colors); m.Colors = null;
                // The indices stay: the library draws a mesh by index only while it still holds them.
            }
        }
        return Add(_meshes, _freeMeshes, m);
    }

    /// <summary>
    /// Overwrites the GPU buffer from its start and leaves any CPU copy as it was. The size is in
    /// bytes, so 4 vertices give 8 floats or 32 bytes; it must not exceed what was uploaded.
    /// </summary>
    public void UpdateSecondUvs(int mesh, ReadOnlySpan<float> uvs2)
    {
        // The second texture coordinates are the library's mesh buffer 5.
        fixed (float* data = uvs2) UpdateMeshBuffer(_meshes[mesh], 5, data, uvs2.Length * sizeof(float), 0);
    }

    public void UnloadMesh(int mesh)
    {
        if (mesh > 0) Raylib.UnloadMesh(Take(_meshes, _freeMeshes, mesh));
    }

    // ---------------------------------------------------------------- textures

    public int WhiteTexture
    {
        get { Start(); return _white; }
    }

    public int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps)
    {
        Start();
        // The image only provides native memory of the right size and format; its blank pixels are
        // overwritten, and it is freed once the GPU has them.
        var img = GenImageColor(width, height, Color.Blank);
        rgba[..(width * height * 4)].CopyTo(new Span<byte>(img.Data, width * height * 4));
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        // Must come before Add: this updates the mipmap count in the struct, and the table stores
        // a copy.
        if (mipmaps) GenTextureMipmaps(ref tex);
        return Add(_textures, _freeTextures, tex);
    }

    public void SetSampling(int texture, TextureSampling sampling)
    {
        var t = _textures[texture];
        switch (sampling)
        {
            case TextureSampling.BilinearNearestMip:
                // Raylib's filter list lacks this pairing, so it is set directly. The minifying
                // filter reads mip levels, so the texture needs mipmaps; magnifying has no mip
                // variant.
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                break;
            default:
                SetTextureFilter(t, sampling switch
                {
                    TextureSampling.Point => TextureFilter.Point,
                    TextureSampling.Bilinear => TextureFilter.Bilinear,
                    TextureSampling.Trilinear => TextureFilter.Trilinear,
                    TextureSampling.Anisotropic4x => TextureFilter.Anisotropic4X,
                    _ => TextureFilter.Anisotropic16X,
                });
                break;
        }
    }

    public void SetWrap(int texture, bool repeat) => SetTextureWrap(_textures[texture], repeat ? TextureWrap.Repeat : TextureWrap.Clamp);

    public void ReadTexture(int texture, int width, int height, Span<byte> rgba)
    {
        var img = LoadImageFromTexture(_textures[texture]);
        try
        {
            // Checked before the copy, which trusts the caller's size for how many bytes to read
            // from native memory.
            if (img.Width != width || img.Height != height || img.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"a {width}x{height} texture read back as {img.Width}x{img.Height} {img.Format}");
            new ReadOnlySpan<byte>(img.Data, width * height * 4).CopyTo(rgba);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    public void UnloadTexture(int texture)
    {
        // Ids of 0 or below mean no texture, and the white one belongs to the library.
        if (texture > 0 && texture != _white) Raylib.UnloadTexture(Take(_textures, _freeTextures, texture));
    }

    // ---------------------------------------------------------------- shader programs

    public int LoadShader(string? vertex, string fragment)
    {
        Start();
        // A null vertex source makes the library use its default vertex shader.
        var s = LoadShaderFromMemory(vertex, fragment);
        // The library hands back its own plain program when one fails to link: that is a failure too.
        if (!IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) return 0;
        return Add(_shaders, _freeShaders, s);
    }

    /// <summary>
    /// Gives -1 for a name the linked program does not use; setting a value there has no effect.
    /// </summary>
    public int UniformLocation(int shader, string name) => GetShaderLocation(_shaders[shader], name);

    /// <summary>
    /// The value is a by-value parameter on the stack, so its address needs no pinning, unlike the
    /// span in SetVec4Array.
    /// </summary>
    public void SetFloat(int shader, int location, float value) =>
        SetShaderValue(_shaders[shader], location, &value, ShaderUniformDataType.Float);

    public void SetInt(int shader, int location, int value) =>
        SetShaderValue(_shaders[shader], location, &value, ShaderUniformDataType.Int);

    public void SetVec2(int shader, int location, Vector2 value) =>
        SetShaderValue(_shaders[shader], location, &value, ShaderUniformDataType.Vec2);

    public void SetVec3(int shader, int location, Vector3 value) =>
        SetShaderValue(_shaders[shader], location, &value, ShaderUniformDataType.Vec3);

    public void SetVec4Array(int shader, int location, ReadOnlySpan<Vector4> values)
    {
        // The count is in vectors, not floats.
        fixed (Vector4* p = values) SetShaderValueV(_shaders[shader], location, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public void SetMatrix(int shader, int location, in Matrix4x4 value) => SetShaderValueMatrix(_shaders[shader], location, value);

    public void UnloadShader(int shader)
    {
        if (shader > 0) Raylib.UnloadShader(Take(_shaders, _freeShaders, shader));
    }

    // ---------------------------------------------------------------- off-screen pictures

    public int LoadTarget(int width, int height, out int texture)
    {
        Start();
        var t = LoadRenderTexture(width, height);
        // The colour picture gets a texture id of its own, so it can be drawn or sampled once the
        // target is ended.
        texture = Add(_textures, _freeTextures, t.Texture);
        return Add(_targets, _freeTargets, (t, texture));
    }

    public void UnloadTarget(int target)
    {
        if (target <= 0) return;
        var (t, texture) = Take(_targets, _freeTargets, target);
        // Only the table entry is released here, because UnloadRenderTexture deletes the colour
        // texture itself. For the same reason a target's texture must not go to UnloadTexture.
        Take(_textures, _freeTextures, texture);
        UnloadRenderTexture(t);
    }

    /// <summary>
    /// This also sets the viewport and a 2D projection for the target, so Begin3D has to come after
    /// it.
    /// </summary>
    public void BeginTarget(int target) => BeginTextureMode(_targets[target].Target);
    public void EndTarget() => EndTextureMode();

    public void Clear(Rgba8 c) => ClearBackground(new Color(c.R, c.G, c.B, c.A));

    // ---------------------------------------------------------------- 3D

    public void Begin3D(in Matrix4x4 projection, in Matrix4x4 view)
    {
        // Shapes already batched must be drawn with the old matrices before these are replaced.
        // The projection is pushed for End3D to restore; the model-view is not saved.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void End3D()
    {
        // Draws the batched quads while the 3D matrices still hold; after the pop they would land
        // in 2D space.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Lasts until End3D pops the saved projection. Quads still in the batch would be drawn with
    /// the new one, so Flush first.
    /// </summary>
    public void SetProjection(in Matrix4x4 projection) => Rlgl.SetMatrixProjection(projection);

    public void DrawMesh(int mesh, in MeshMaterial material, in Matrix4x4 model)
    {
        // The maps are native memory shared by all draws, so all three textures are set each time
        // and none is left over from the previous mesh. Texture id 0 gives an empty handle, which
        // the library does not bind.
        var maps = _material.Maps;
        _material.Shader = _shaders[material.Shader];
        maps[(int)MaterialMapIndex.Albedo].Texture = _textures[material.Texture0];
        maps[(int)MaterialMapIndex.Albedo].Color = new Color(material.Tint.R, material.Tint.G, material.Tint.B, material.Tint.A);
        // The library binds the second map to the shader's texture1 and the third to texture2.
        maps[(int)MaterialMapIndex.Metalness].Texture = _textures[material.Texture1];
        maps[(int)MaterialMapIndex.Normal].Texture = _textures[material.Texture2];
        Raylib.DrawMesh(_meshes[mesh], _material, model);
    }

    /// <summary>
    /// Like the switches below, this acts at once, while batched quads are drawn later under
    /// whatever state holds then. Flush before a change to keep earlier quads under the old state.
    /// </summary>
    public void SetDepthTest(bool on)
    {
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
    }

    public void SetDepthWrite(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public void SetCulling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    public void SetColorWrite(bool on) => Rlgl.ColorMask(on, on, on, on);

    public void SetBlending(bool on)
    {
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    /// <summary>
    /// Any mode but Additive gives alpha blending. EndBlend returns to alpha and not to the mode
    /// before, so blends do not nest.
    /// </summary>
    public void BeginBlend(Blending mode) => BeginBlendMode(mode == Blending.Additive ? BlendMode.Additive : BlendMode.Alpha);
    public void EndBlend() => EndBlendMode();
    /// <summary>
    /// Applies to batched drawing only; DrawMesh takes its program from the material.
    /// </summary>
    public void BeginShader(int shader) => BeginShaderMode(_shaders[shader]);
    public void EndShader() => EndShaderMode();

    // ---------------------------------------------------------------- 2D and quads

    public void DrawTexture(int texture, UiRect source, UiRect to, Rgba8 tint) =>
        DrawTexturePro(_textures[texture], new Rectangle(source.X, source.Y, source.W, source.H), new Rectangle(to.X, to.Y, to.W, to.H),
            Vector2.Zero, 0f, new Color(tint.R, tint.G, tint.B, tint.A));

    public void FillRect(int x, int y, int width, int height, Rgba8 c) => DrawRectangle(x, y, width, height, new Color(c.R, c.G, c.B, c.A));

    public void BeginQuads(int texture)
    {
        Rlgl.SetTexture(_textures[texture].Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>
    /// Right and up are half extents: right (1,0,0) and up (0,2,0) make a quad 2 wide and 4 tall.
    /// The corners run counter-clockwise seen from the side that right × up points to, so culling
    /// hides the other side. V is 1 at the bottom because texture rows start at the top.
    /// </summary>
    public void Quad(Vector3 centre, Vector3 right, Vector3 up, Rgba8 c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(centre - right - up, 0, 1);
        Corner(centre + right - up, 1, 1);
        Corner(centre + right + up, 1, 0);
        Corner(centre - right + up, 0, 0);
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // The coordinates must precede the vertex, which takes the current colour and coordinates
        // as it is added.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void EndQuads()
    {
        Rlgl.End();
        // Unbinds the texture so that later batched shapes do not pick it up.
        Rlgl.SetTexture(0);
    }

    public void Flush() => Rlgl.DrawRenderBatchActive();
    /// <summary>
    /// Reaches only commands already given to OpenGL, so call Flush first to include batched
    /// shapes; the same holds for Finish.
    /// </summary>
    public void Submit() => _flush.Run();
    public void Finish() => _flush.Finish();
}

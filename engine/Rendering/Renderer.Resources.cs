using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

// What the renderer holds on the GPU: meshes, textures, materials, shader programs and the off-screen
// picture, made when the window is first drawn into and released with the renderer.
public sealed unsafe partial class Renderer
{
    /// <summary>A compiled lighting shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public static readonly LitProgram None = new();
        public Shader Shader;
        public bool Ok;
        public int ViewPos, AmbientSky, AmbientGround, MoonDir, MoonColor, FogColor, FogDensity, LightCount,
            LightPos, LightCol, LightDir, Surface, GlowAdd, Exposure, MoonMatrix, MoonTexel, MoonBias,
            Grade, Vignette, VignetteAspect, MoonVisible, Gamma, Picture, Grain, GrainShift;
        /// <summary>The frame whose uniforms it holds, and a key of the lamps it was last handed (-1: none this frame).</summary>
        public long FrameStamp = -1;
        public int Handed = -1;
    }

    sealed class PostProgram
    {
        public static readonly PostProgram None = new();
        public Shader Shader;
        public bool Ok;
        public int Texel, Fringe;
    }

    bool _ready;
    int _appliedFiltering = -1;
    Shader _depth;
    bool _depthOk;
    Material _depthMaterial;
    // Lighting programs per quality level and number of lamps, and one post program per level, each compiled
    // when first used.
    readonly Dictionary<(int Level, int Lights), LitProgram> _litPrograms = new();
    // The current level's lighting programs compiled so far, which the frame's uniforms go to.
    readonly List<LitProgram> _levelPrograms = new();
    QualityProfile _programQ;
    readonly Dictionary<int, PostProgram> _postPrograms = new();
    LitProgram _lit = LitProgram.None;
    PostProgram _post = PostProgram.None;
    int _programLevel = -1;
    Texture2D[] _textures = [];
    Texture2D _grime, _halo, _moonSprite;
    Material[] _materials = [];
    RenderTexture2D _target;
    bool _hasTarget;
    int _targetW, _targetH;

    /// <summary>Copies mesh data into a Raylib mesh and onto the GPU.</summary>
    internal static Mesh Upload(MeshData d, bool keepCpuCopy = true)
    {
        var m = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        if (d.VertexCount == 0) return m;
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocTexCoords2();
        m.AllocColors();
        d.Positions.AsSpan(0, d.VertexCount * 3).CopyTo(new Span<float>(m.Vertices, d.VertexCount * 3));
        d.Normals.AsSpan(0, d.VertexCount * 3).CopyTo(new Span<float>(m.Normals, d.VertexCount * 3));
        d.Uvs.AsSpan(0, d.VertexCount * 2).CopyTo(new Span<float>(m.TexCoords, d.VertexCount * 2));
        d.Uvs2.AsSpan(0, d.VertexCount * 2).CopyTo(new Span<float>(m.TexCoords2, d.VertexCount * 2));
        d.Colors.AsSpan(0, d.VertexCount * 4).CopyTo(new Span<byte>(m.Colors, d.VertexCount * 4));
        if (d.Indexed)
        {
            m.AllocIndices();
            d.Indices.AsSpan(0, d.IndexCount).CopyTo(new Span<ushort>(m.Indices, d.IndexCount));
        }
        UploadMesh(ref m, false);
        if (!keepCpuCopy)
        {
            // The GPU has its copy; the baked batches are large and their vertices never read back.
            MemFree(m.Vertices); m.Vertices = null;
            MemFree(m.Normals); m.Normals = null;
            MemFree(m.TexCoords); m.TexCoords = null;
            MemFree(m.TexCoords2); m.TexCoords2 = null;
            MemFree(m.Colors); m.Colors = null;
            // The indices stay: Raylib draws a mesh by index only while it still holds them.
        }
        return m;
    }

    /// <summary>The materials the textures were made for: the first scene's runtime's.</summary>
    Palette _palette = Palette.Plain;

    void EnsureReady(Scene scene)
    {
        if (_ready) return;
        if (!IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _ready = true;

        LoadSky();
        _depth = LoadShaderFromMemory(Shaders.LitVertex, Shaders.DepthFragment);
        _depthOk = Valid(_depth, $"depth ({Shaders.DepthFiles})");
        _depthMaterial = LoadMaterialDefault();
        if (_depthOk) _depthMaterial.Shader = _depth;
        _moon.Load(Valid);

        _palette = Palette.Of(scene);
        int count = _palette.Names.Count;
        _grime = MakeTexture(MaterialLibrary.GenerateGrime());
        _halo = MakeTexture(MaterialLibrary.GenerateHalo());
        SetTextureFilter(_halo, TextureFilter.Bilinear);
        SetTextureWrap(_halo, TextureWrap.Clamp);
        _moonSprite = MakeTexture(MaterialLibrary.GenerateMoon(MoonSpriteRadius));
        SetTextureFilter(_moonSprite, TextureFilter.Bilinear);
        SetTextureWrap(_moonSprite, TextureWrap.Clamp);
        _textures = new Texture2D[count];
        _materials = new Material[count];
        for (int i = 0; i < count; i++)
        {
            var tex = MakeTexture(_palette.Generate(i));
            _textures[i] = tex;
            var mat = LoadMaterialDefault();
            SetMaterialTexture(ref mat, MaterialMapIndex.Albedo, tex);
            // Raylib binds the second map to the shader's texture1.
            SetMaterialTexture(ref mat, MaterialMapIndex.Metalness, _grime);
            // And the third to texture2: the moon's shadow map.
            SetMaterialTexture(ref mat, MaterialMapIndex.Normal, _moon.Texture);
            _materials[i] = mat;
        }
    }

    static Texture2D MakeTexture((int Size, byte[] Rgba) pixels)
    {
        var (size, rgba) = pixels;
        var img = GenImageColor(size, size, Color.Blank);
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, img.Data, rgba.Length, rgba.Length);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>Switches to the lighting and post programs of a quality level, compiling them on first use.</summary>
    void UsePrograms(int level, QualityProfile q)
    {
        if (level == _programLevel) return;
        _programLevel = level;
        _programQ = q;
        _levelPrograms.Clear();
        foreach (var ((l, _), p) in _litPrograms)
            if (l == level) _levelPrograms.Add(p);
        int cap = Math.Min(q.MaxLights, Shaders.MaxLights);
        var lit = Program(level, cap);
        _lit = lit;
        // All of the level's sizes at once: compiled the first time a draw needed one, a program would stall
        // that frame (a hitch in the middle of play).
        foreach (int v in LightVariants)
            if (v < cap) Program(level, v);
        // Without a lighting program every material draws with Raylib's plain shader.
        var shader = lit.Ok ? lit.Shader : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i].Shader = shader;
            // Lit at the vertices, the moon's map is read on the CPU: leave it unbound.
            _materials[i].Maps[(int)MaterialMapIndex.Normal].Texture = q.PixelLighting ? _moon.Texture : default;
        }

        if (!_postPrograms.TryGetValue(level, out var post))
        {
            post = new PostProgram { Shader = LoadShaderFromMemory(null, Shaders.PostFragment(q.Smoothing, q.Fringe > 0)) };
            post.Ok = Valid(post.Shader, $"post ({Shaders.PostFiles})");
            var sh = post.Shader;
            if (post.Ok)
            {
                post.Texel = Loc(sh, "texel"); post.Fringe = Loc(sh, "fringe");
            }
            _postPrograms[level] = post;
        }
        _post = post;
    }

    /// <summary>
    /// The smallest of the level's lighting programs whose loop holds <paramref name="lamps"/> lamps; the level's
    /// own when that one did not compile.
    /// </summary>
    LitProgram ProgramFor(int lamps)
    {
        int cap = Math.Min(_programQ.MaxLights, Shaders.MaxLights);
        int size = cap;
        foreach (int v in LightVariants)
            if (v >= lamps && v < size) size = v;
        var p = Program(_programLevel, size);
        return p.Ok ? p : _lit;
    }

    /// <summary>The lighting program of a level with its loop compiled for that many lamps, compiled on first use.</summary>
    LitProgram Program(int level, int lamps)
    {
        if (_litPrograms.TryGetValue((level, lamps), out var lit)) return lit;
        var q = QualityProfile.For(level);
        bool finish = FinishInScene(q);
        lit = new LitProgram
        {
            Shader = q.PixelLighting
                ? LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(lamps, q.Specular, q.SoftShadows, q.Grime, finish, q.Grain > 0))
                : LoadShaderFromMemory(Shaders.VertexLitVertex(lamps, q.Grime, finish && q.Grade > 0),
                    Shaders.VertexLitFragment(finish && q.Vignette > 0)),
        };
        lit.Ok = Valid(lit.Shader, $"lighting ({(q.PixelLighting ? Shaders.LitFiles : Shaders.VertexLitFiles)})");
        var sh = lit.Shader;
        if (lit.Ok)
        {
            lit.ViewPos = Loc(sh, "viewPos"); lit.AmbientSky = Loc(sh, "ambientSky"); lit.AmbientGround = Loc(sh, "ambientGround");
            lit.MoonDir = Loc(sh, "moonDir"); lit.MoonColor = Loc(sh, "moonColor"); lit.FogColor = Loc(sh, "fogColor");
            lit.FogDensity = Loc(sh, "fogDensity"); lit.LightCount = Loc(sh, "lightCount"); lit.LightPos = Loc(sh, "lightPos");
            lit.LightCol = Loc(sh, "lightCol"); lit.LightDir = Loc(sh, "lightDir"); lit.Surface = Loc(sh, "surface");
            lit.GlowAdd = Loc(sh, "glowAdd"); lit.Exposure = Loc(sh, "exposure");
            lit.MoonMatrix = Loc(sh, "moonMatrix"); lit.MoonTexel = Loc(sh, "moonTexel"); lit.MoonBias = Loc(sh, "moonBias");
            lit.Grade = Loc(sh, "grade"); lit.Vignette = Loc(sh, "vignette"); lit.VignetteAspect = Loc(sh, "vignetteAspect");
            lit.MoonVisible = Loc(sh, "moonVisible"); lit.Gamma = Loc(sh, "gamma");
            lit.Picture = Loc(sh, "picture"); lit.Grain = Loc(sh, "grain"); lit.GrainShift = Loc(sh, "grainShift");
        }
        _litPrograms[(level, lamps)] = lit;
        if (level == _programLevel) _levelPrograms.Add(lit);
        return lit;
    }

    bool Valid(Shader s, string what)
    {
        // Raylib hands back its own default shader when a program fails to link; that is a failure too.
        if (IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) return true;
        Warn($"renderer: the {what} shader did not compile; falling back to plain drawing");
        return false;
    }

    void Warn(string line)
    {
        Console.Error.WriteLine("warning: " + line);
        _app.Log(line);
    }

    static int Loc(Shader s, string name) => GetShaderLocation(s, name);

    void ApplyFiltering(int filtering)
    {
        if (filtering == _appliedFiltering) return;
        _appliedFiltering = filtering;
        // The grime is read at a blurred level of its mipmaps, so it always blends between them.
        SetTextureFilter(_grime, TextureFilter.Trilinear);
        if (filtering == 0)
        {
            // Bilinear within the nearest mipmap: half the texture reads of trilinear, and no shimmer far off.
            foreach (var t in _textures)
            {
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            }
        }
        else
        {
            var f = filtering switch
            {
                1 => TextureFilter.Trilinear,
                4 => TextureFilter.Anisotropic4X,
                _ => TextureFilter.Anisotropic16X,
            };
            foreach (var t in _textures) SetTextureFilter(t, f);
        }
        // The ground is seen at a glancing angle across the whole yard: at every level it is read along the
        // slope (anisotropic, where the driver has it), so the grass does not smear into streaks away from the eye.
        if (filtering < 4)
            for (int i = 0; i < _textures.Length; i++)
                if (_palette.Entries[i].Anisotropic)
                {
                    SetTextureFilter(_textures[i], TextureFilter.Trilinear);
                    SetTextureFilter(_textures[i], TextureFilter.Anisotropic4X);
                }
    }

    void ReleaseTarget()
    {
        if (!_hasTarget) return;
        UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    void EnsureTarget(int w, int h, bool scaled)
    {
        if (_hasTarget && w == _targetW && h == _targetH) return;
        if (_hasTarget) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        _hasTarget = true;
        _targetW = w;
        _targetH = h;
        SetTextureFilter(_target.Texture, scaled ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(_target.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _app.QualityChanged -= OnQualityChanged;
        if (!_ready || !IsWindowReady()) return;
        _static.Release();
        foreach (var s in _shapes.Values) UnloadMesh(s.Mesh);
        _shapes.Clear();
        foreach (var t in _textures) UnloadTexture(t);
        UnloadTexture(_grime);
        UnloadTexture(_halo);
        UnloadTexture(_moonSprite);
        // Materials share the textures and shaders released here; only their map arrays are their own.
        foreach (var m in _materials) MemFree(m.Maps);
        MemFree(_depthMaterial.Maps);
        if (_depthOk) UnloadShader(_depth);
        _moon.Unload();
        foreach (var p in _litPrograms.Values)
            if (p.Ok) UnloadShader(p.Shader);
        foreach (var p in _postPrograms.Values)
            if (p.Ok) UnloadShader(p.Shader);
        if (_skyOk) UnloadShader(_sky);
        if (_hasTarget) UnloadRenderTexture(_target);
    }
}

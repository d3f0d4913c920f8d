namespace Hexhouse.Engine;

// What the renderer holds on the GPU: meshes, textures, materials, shader programs and the off-screen
// picture, made when the window is first drawn into and released with the renderer.
public sealed partial class Renderer
{
    /// <summary>A compiled lighting shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public static readonly LitProgram None = new();
        public int Shader;
        public bool Ok;
        public int ViewPos, AmbientSky, AmbientGround, MoonDir, MoonColor, FogColor, FogDensity, LightCount,
            LightPos, LightCol, LightDir, Surface, GlowAdd, Exposure, MoonMatrix, MoonTexel, MoonBias,
            Grade, Vignette, VignetteAspect, MoonVisible, Gamma;
        /// <summary>The frame whose uniforms it holds, and a key of the lamps it was last handed (-1: none this frame).</summary>
        public long FrameStamp = -1;
        public int Handed = -1;
    }

    sealed class PostProgram
    {
        public static readonly PostProgram None = new();
        public int Shader;
        public bool Ok;
        public int Texel, Screen, Time, Vignette, Grain, Fringe, Grade;
    }

    bool _ready;
    int _appliedFiltering = -1;
    int _depth;
    bool _depthOk;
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
    // The palette's textures by material, and the grime every material reads as its second texture.
    int[] _textures = [];
    int _grime, _halo, _moonSprite;
    int _target, _targetTexture;
    bool _hasTarget;
    int _targetW, _targetH;

    /// <summary>The materials the textures were made for: the first scene's runtime's.</summary>
    Palette _palette = Palette.Plain;

    void EnsureReady(Scene scene)
    {
        if (_ready) return;
        if (!_device.IsReady) throw new InvalidOperationException("the renderer needs an open window");
        _ready = true;

        LoadSky();
        _depth = _device.LoadShader(Shaders.LitVertex, Shaders.DepthFragment);
        _depthOk = Valid(_depth, $"depth ({Shaders.DepthFiles})");
        _moon.Load(Valid);

        _palette = Palette.Of(scene);
        int count = _palette.Names.Count;
        _grime = MakeTexture(MaterialLibrary.GenerateGrime());
        _halo = MakeTexture(MaterialLibrary.GenerateHalo());
        _device.SetSampling(_halo, TextureSampling.Bilinear);
        _device.SetWrap(_halo, repeat: false);
        _moonSprite = MakeTexture(MaterialLibrary.GenerateMoon(MoonSpriteRadius));
        _device.SetSampling(_moonSprite, TextureSampling.Bilinear);
        _device.SetWrap(_moonSprite, repeat: false);
        _textures = new int[count];
        for (int i = 0; i < count; i++) _textures[i] = MakeTexture(_palette.Generate(i));
    }

    int MakeTexture((int Size, byte[] Rgba) pixels)
    {
        var (size, rgba) = pixels;
        int tex = _device.LoadTexture(size, size, rgba, mipmaps: true);
        _device.SetWrap(tex, repeat: true);
        return tex;
    }

    /// <summary>
    /// What a material is drawn with: its texture, the grime as texture1 and, lit per pixel, the moon's shadow
    /// map as texture2 (lit at the vertices, the map is read on the CPU and left unbound).
    /// </summary>
    MeshMaterial MaterialFor(int material, LitProgram lit, Rgba8 tint) =>
        new(lit.Ok ? lit.Shader : 0, _textures[material], _grime, _programQ.PixelLighting ? _moon.Texture : 0, tint);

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

        if (!_postPrograms.TryGetValue(level, out var post))
        {
            post = new PostProgram { Shader = _device.LoadShader(null, Shaders.PostFragment(q.Smoothing, q.Grain > 0, q.Fringe > 0)) };
            post.Ok = Valid(post.Shader, $"post ({Shaders.PostFiles})");
            var sh = post.Shader;
            if (post.Ok)
            {
                post.Texel = Loc(sh, "texel"); post.Screen = Loc(sh, "screen"); post.Time = Loc(sh, "time");
                post.Vignette = Loc(sh, "vignette"); post.Grain = Loc(sh, "grain"); post.Fringe = Loc(sh, "fringe");
                post.Grade = Loc(sh, "grade");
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
                ? _device.LoadShader(Shaders.LitVertex, Shaders.LitFragment(lamps, q.Specular, q.SoftShadows, q.Grime))
                : _device.LoadShader(Shaders.VertexLitVertex(lamps, q.Grime, finish && q.Grade > 0),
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
        }
        _litPrograms[(level, lamps)] = lit;
        if (level == _programLevel) _levelPrograms.Add(lit);
        return lit;
    }

    bool Valid(int shader, string what)
    {
        if (shader != 0) return true;
        Warn($"renderer: the {what} shader did not compile; falling back to plain drawing");
        return false;
    }

    void Warn(string line)
    {
        Console.Error.WriteLine("warning: " + line);
        _app.Log(line);
    }

    int Loc(int shader, string name) => _device.UniformLocation(shader, name);

    void ApplyFiltering(int filtering)
    {
        if (filtering == _appliedFiltering) return;
        _appliedFiltering = filtering;
        // The grime is read at a blurred level of its mipmaps, so it always blends between them.
        _device.SetSampling(_grime, TextureSampling.Trilinear);
        // At 0, bilinear within the nearest mipmap: half the texture reads of trilinear, and no shimmer far off.
        var f = filtering switch
        {
            0 => TextureSampling.BilinearNearestMip,
            1 => TextureSampling.Trilinear,
            4 => TextureSampling.Anisotropic4x,
            _ => TextureSampling.Anisotropic16x,
        };
        foreach (var t in _textures) _device.SetSampling(t, f);
        // The ground is seen at a glancing angle across the whole yard: at every level it is read along the
        // slope (anisotropic, where the driver has it), so the grass does not smear into streaks away from the eye.
        if (filtering < 4)
            for (int i = 0; i < _textures.Length; i++)
                if (_palette.Entries[i].Anisotropic)
                {
                    _device.SetSampling(_textures[i], TextureSampling.Trilinear);
                    _device.SetSampling(_textures[i], TextureSampling.Anisotropic4x);
                }
    }

    void ReleaseTarget()
    {
        if (!_hasTarget) return;
        _device.UnloadTarget(_target);
        _hasTarget = false;
    }

    void EnsureTarget(int w, int h, bool scaled)
    {
        if (_hasTarget && w == _targetW && h == _targetH) return;
        if (_hasTarget) _device.UnloadTarget(_target);
        _target = _device.LoadTarget(w, h, out _targetTexture);
        _hasTarget = true;
        _targetW = w;
        _targetH = h;
        _device.SetSampling(_targetTexture, scaled ? TextureSampling.Bilinear : TextureSampling.Point);
        _device.SetWrap(_targetTexture, repeat: false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _app.QualityChanged -= OnQualityChanged;
        if (!_ready || !_device.IsReady) return;
        _static.Release();
        foreach (var s in _shapes.Values) _device.UnloadMesh(s.Mesh);
        _shapes.Clear();
        foreach (var t in _textures) _device.UnloadTexture(t);
        _device.UnloadTexture(_grime);
        _device.UnloadTexture(_halo);
        _device.UnloadTexture(_moonSprite);
        if (_depthOk) _device.UnloadShader(_depth);
        _moon.Unload();
        foreach (var p in _litPrograms.Values)
            if (p.Ok) _device.UnloadShader(p.Shader);
        foreach (var p in _postPrograms.Values)
            if (p.Ok) _device.UnloadShader(p.Shader);
        if (_skyOk) _device.UnloadShader(_sky);
        if (_hasTarget) _device.UnloadTarget(_target);
    }
}

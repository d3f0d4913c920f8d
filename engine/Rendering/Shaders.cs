using System.Text;

namespace Hexhouse.Engine;

/// <summary>
/// The GLSL 330 programs, read from the .glsl, .vert and .frag files shipped beside the engine (its
/// Rendering/Shaders folder, copied to the program's <c>shaders</c> folder). Each stage's file is its body;
/// the version line and the features a quality level compiles in are put before it here, and a line
/// <c>#include "NAME"</c> stands for that file of the folder, so what two stages share is written once.
/// The files are read once, when the first renderer is made; a missing or broken one is an error that names it.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 12;

    /// <summary>The folder beside the program that holds the files.</summary>
    public const string FolderName = "shaders";

    // Each stage: what the renderer asks for, and the file it is read from.
    const string LitVertexFile = "lit.vert", LitFragmentFile = "lit.frag";
    const string VertexLitVertexFile = "vertex-lit.vert", VertexLitFragmentFile = "vertex-lit.frag";
    const string DepthFile = "depth.frag", MoonDepthFile = "moon-depth.frag";
    const string SkyVertexFile = "sky.vert", SkyFragmentFile = "sky.frag", PostFile = "post.frag";
    static readonly string[] Stages =
        [LitVertexFile, LitFragmentFile, VertexLitVertexFile, VertexLitFragmentFile, DepthFile, MoonDepthFile, SkyVertexFile, SkyFragmentFile, PostFile];

    const string Version = "#version 330\n";

    static Dictionary<string, string>? s_bodies;
    static readonly Lock s_lock = new();

    /// <summary>Reads every stage from the program's shader folder, once; throws <see cref="ShaderFileException"/> naming a missing or broken file.</summary>
    public static void EnsureLoaded()
    {
        lock (s_lock) s_bodies ??= Load(Path.Combine(AppContext.BaseDirectory, FolderName));
    }

    /// <summary>Every stage of <paramref name="folder"/> with its includes put in.</summary>
    internal static Dictionary<string, string> Load(string folder)
    {
        var bodies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var stage in Stages) bodies[stage] = Read(folder, stage, []);
        return bodies;
    }

    /// <summary>The files a program of these two stages is read from, for a message about it.</summary>
    public static string FilesOf(string vertex, string fragment) => $"{FolderName}/{vertex}, {FolderName}/{fragment}";

    // Files cap: the largest stage is a few kilobytes; anything near this is not a shader.
    const int MaxFileBytes = 256 * 1024;
    const string Include = "#include";

    static string Read(string folder, string name, List<string> within)
    {
        string shown = $"{FolderName}/{name}";
        if (within.Contains(name)) throw new ShaderFileException($"shader file {shown}: includes itself (through {string.Join(" -> ", within)})");
        string path = Path.Combine(folder, name);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ShaderFileException($"shader file {shown} is missing (looked in {folder}); the program's {FolderName} folder is incomplete");
            if (info.Length > MaxFileBytes) throw new ShaderFileException($"shader file {shown}: {info.Length} bytes is too large for a shader");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShaderFileException($"shader file {shown} cannot be read: {e.Message}");
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ShaderFileException($"shader file {shown}: not UTF-8 text");
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        if (text.Trim().Length == 0) throw new ShaderFileException($"shader file {shown} is empty");

        var sb = new StringBuilder(text.Length + 256);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var t = line.Trim();
            if (t.StartsWith("#version", StringComparison.Ordinal))
                throw new ShaderFileException($"shader file {shown}:{i + 1}: no #version line here; the renderer puts it first, before the quality level's features");
            if (t.StartsWith(Include, StringComparison.Ordinal))
            {
                var arg = t[Include.Length..].Trim();
                if (arg.Length < 3 || arg[0] != '"' || arg[^1] != '"' || arg[1..^1].IndexOfAny(['/', '\\', '"']) >= 0)
                    throw new ShaderFileException($"shader file {shown}:{i + 1}: an include names one file of the folder in quotes, as #include \"filmic.glsl\"");
                var inner = arg[1..^1];
                within.Add(name);
                var body = Read(folder, inner, within);
                within.RemoveAt(within.Count - 1);
                sb.Append(body);
                if (body.Length > 0 && body[^1] != '\n') sb.Append('\n');
                continue;
            }
            sb.Append(line);
            if (i < lines.Length - 1) sb.Append('\n');
        }
        return sb.ToString();
    }

    static string Body(string stage)
    {
        EnsureLoaded();
        return s_bodies![stage];
    }

    static string Defines(params (string Name, bool On)[] features)
    {
        var sb = new StringBuilder();
        foreach (var (name, on) in features)
            if (on) sb.Append("#define ").Append(name).Append(" 1\n");
        return sb.ToString();
    }

    static string LightsDefine(int maxLights) => $"#define MAX_LIGHTS {Math.Clamp(maxLights, 1, MaxLights)}\n";

    public static string LitVertex => Version + Body(LitVertexFile);

    public static string LitFiles => FilesOf(LitVertexFile, LitFragmentFile);

    /// <summary>The lighting shader for one quality level, with its loop compiled for that many lamps.</summary>
    /// <param name="finish">The grade and vignette (finish.glsl) applied by the shader itself.</param>
    /// <param name="grain">With <paramref name="finish"/>, the film grain too.</param>
    public static string LitFragment(int maxLights, bool specular, bool softShadows, bool grime = true, bool finish = false, bool grain = false) =>
        Version + LightsDefine(maxLights) + Defines(("SPECULAR", specular), ("SOFT_SHADOWS", softShadows), ("GRIME", grime),
            ("FINISH", finish), ("GRAIN", finish && grain)) + Body(LitFragmentFile);

    public static string VertexLitFiles => FilesOf(VertexLitVertexFile, VertexLitFragmentFile);

    /// <summary>Lighting at the vertices.</summary>
    /// <param name="grime">Grime pattern (blurred to the cell size) over the surfaces.</param>
    /// <param name="grade">Cold shadows, judged by the light reaching each vertex.</param>
    public static string VertexLitVertex(int maxLights, bool grime, bool grade) =>
        Version + LightsDefine(maxLights) + Defines(("GRIME", grime), ("GRADE", grade)) + Body(VertexLitVertexFile);

    /// <summary>The pixel half of <see cref="VertexLitVertex"/>.</summary>
    public static string VertexLitFragment(bool vignette) => Version + Defines(("VIGNETTE", vignette)) + Body(VertexLitFragmentFile);

    public static string DepthFragment => Version + Body(DepthFile);
    public static string DepthFiles => FilesOf(LitVertexFile, DepthFile);

    public static string MoonDepthFragment => Version + Body(MoonDepthFile);
    public static string MoonDepthFiles => FilesOf(LitVertexFile, MoonDepthFile);

    public static string SkyVertex => Version + Body(SkyVertexFile);
    /// <summary>The sky worked out per pixel, finished (grade, vignette, grain) by itself; a zero amount turns a step off.</summary>
    public static string SkyFragment => Version + Defines(("GRAIN", true)) + Body(SkyFragmentFile);
    public static string SkyFiles => FilesOf(SkyVertexFile, SkyFragmentFile);

    /// <summary>The post pass, with edge smoothing and fringing compiled in or out.</summary>
    public static string PostFragment(bool smoothing, bool fringe) =>
        Version + Defines(("SMOOTHING", smoothing), ("FRINGE", fringe)) + Body(PostFile);
    public static string PostFiles => $"{FolderName}/{PostFile}";
}

/// <summary>A shader file the renderer needs is missing, unreadable or not a shader; the message names it.</summary>
public sealed class ShaderFileException(string message) : Exception(message) { }

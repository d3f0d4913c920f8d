using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>
/// What one load may reach: the component classes, the content folder (prefabs, sounds), the runtime the
/// scene is built for, and the value converters. Tests fill in readers and resolvers of their own.
/// </summary>
public sealed class LoaderContext
{
    readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);

    public LoaderContext(IEnumerable<Assembly> componentAssemblies, string? contentDir = null, Runtime? runtime = null)
        : this(new ComponentCatalog(componentAssemblies), contentDir, runtime) { }

    public LoaderContext(ComponentCatalog catalog, string? contentDir = null, Runtime? runtime = null, SceneValueConverters? converters = null)
    {
        Catalog = catalog;
        ContentDir = contentDir;
        Runtime = runtime;
        Converters = converters ?? new SceneValueConverters();
    }

    public ComponentCatalog Catalog { get; }
    public string? ContentDir { get; }
    /// <summary>The runtime the scene is built for; the loaded scene is bound to it before OnLoaded runs.</summary>
    public Runtime? Runtime { get; }
    public SceneValueConverters Converters { get; }
    /// <summary>Where sounds are loaded; the runtime's unless a load says otherwise (a check keeps its sounds off the device).</summary>
    public AudioSystem? Audio
    {
        get => _audio ?? Runtime?.Audio;
        init => _audio = value;
    }
    readonly AudioSystem? _audio;


    /// <summary>
    /// For the tests' small scenes only: a link field the data leaves out is no error, so a scene sets just
    /// the links it exercises. Links it does set are checked as always. Internal, so no game or host can ask for it.
    /// </summary>
    internal bool LeaveLinksUnset { get; init; }

    /// <summary>
    /// The loader's steps so far in loads through this context (nodes followed, values read, links resolved,
    /// names compared for a suggestion, objects made): a measure of its work that does not depend on the
    /// machine's speed, so a test can hold mangled data to a budget where a clock would fail under load.
    /// </summary>
    internal long Work;

    /// <summary>Prefab name to YAML text, null when there is no such prefab. Defaults to content/prefabs/&lt;name&gt;.yaml.</summary>
    public Func<string, string?>? PrefabReader { get; set; }

    /// <summary>Clip name to clip, null when there is none. Defaults to the runtime's audio loading content/sounds/&lt;name&gt;.wav.</summary>
    public Func<string, SoundClip?>? SoundResolver { get; set; }

    internal string? ReadPrefab(string name)
    {
        if (PrefabReader != null) return PrefabReader(name);
        if (ContentDir == null) return null;
        var path = Path.Combine(ContentDir, "prefabs", name + ".yaml");
        try
        {
            return BoundedFile.ReadText(path, BoundedFile.SceneDataLimit);
        }
        catch (FileRefusedException e) when (e.Reason == BoundedFile.MissingReason)
        {
            return null;
        }
        catch (FileRefusedException e)
        {
            throw new SceneDataException($"cannot read prefabs/{name}.yaml: {e.Reason}");
        }
    }

    /// <summary>A sound clip by name, loaded once per load; a missing clip is a <see cref="SceneDataException"/>.</summary>
    public SoundClip ResolveSound(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new SceneDataException($"'{name}' is not a sound clip name (write the file name in sounds/ without .wav)");
        if (!_clips.TryGetValue(name, out var clip))
        {
            if (SoundResolver != null) clip = SoundResolver(name);
            else if (ContentDir != null && Audio is { } audio)
            {
                try
                {
                    clip = audio.Load(Path.Combine(ContentDir, "sounds", name + ".wav"));
                }
                catch (FileNotFoundException)
                {
                    clip = null;
                }
                catch (BadSoundFileException e)
                {
                    // Not cached: every source that uses the clip gets the error at its own line.
                    throw new SceneDataException($"sounds/{name}.wav {e.Reason}");
                }
            }
            else throw new SceneDataException($"sound clip '{name}': no content folder to load sounds from");
            _clips[name] = clip;
        }
        return clip ?? throw new SceneDataException($"no sound clip '{name}' (sounds/{name}.wav is missing)");
    }
}

/// <summary>
/// Turns scene data into values of types the loader does not know (clips, textures, materials, meshes).
/// A converter gets the value's node with prefab parameters already substituted; it throws
/// <see cref="SceneDataException"/> for bad data, and the loader reports that at the value's line.
/// Converters registered here win over a type's <see cref="SceneValueConverterAttribute"/>. They work on
/// the YAML reader's nodes, which stay inside the engine, so the converters are the engine's own.
/// </summary>
public sealed class SceneValueConverters
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<YamlNode, LoaderContext, object?>> _registered = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<YamlNode, LoaderContext, object?>?> _fromAttribute = new();

    public SceneValueConverters()
    {
        Register(typeof(SoundClip), (node, ctx) => ctx.ResolveSound(SceneValueConverter.Name(node, "a sound clip name")));
    }

    internal void Register(Type type, Func<YamlNode, LoaderContext, object?> convert) => _registered[type] = convert;

    internal bool TryGet(Type type, out Func<YamlNode, LoaderContext, object?> convert)
    {
        if (_registered.TryGetValue(type, out convert!)) return true;
        convert = _fromAttribute.GetOrAdd(type, static t =>
            t.GetCustomAttribute<SceneValueConverterAttribute>() is { } a && Activator.CreateInstance(a.ConverterType) is ISceneValueConverter c
                ? c.Convert
                : null)!;
        return convert != null;
    }
}

/// <summary>A converter a type names in its <see cref="SceneValueConverterAttribute"/>; it needs a public parameterless constructor.</summary>
internal interface ISceneValueConverter
{
    object? Convert(YamlNode node, LoaderContext ctx);
}

/// <summary>Puts on a type (a texture, a material) the converter scene data values of that type go through.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class SceneValueConverterAttribute : Attribute
{
    public SceneValueConverterAttribute(Type converterType) => ConverterType = converterType;
    public Type ConverterType { get; }
}

/// <summary>Helpers for converters.</summary>
internal static class SceneValueConverter
{
    /// <summary>The text of a non-empty scalar; anything else is a <see cref="SceneDataException"/>.</summary>
    internal static string Name(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && !SceneYaml.IsNull(s) && s.Value is { Length: > 0 } v) return v;
        throw new SceneDataException($"expected {what}, got {SceneLoader.Describe(node)}");
    }
}

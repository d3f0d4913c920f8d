using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>Scenes from content/scenes/&lt;name&gt;.yaml, index i being the i-th name, and the settings file beside them.</summary>
public sealed class YamlSceneSource : ISceneSource
{
    readonly string _contentDir;
    readonly IReadOnlyList<string> _names;

    public YamlSceneSource(string contentDir, IReadOnlyList<string> sceneNames, IEnumerable<Assembly> componentAssemblies)
    {
        _contentDir = contentDir;
        _names = sceneNames.ToArray();
        Catalog = new ComponentCatalog(componentAssemblies);
    }

    public int SceneCount => _names.Count;
    public IReadOnlyList<string> SceneNames => _names;
    public string ContentDir => _contentDir;
    public ComponentCatalog Catalog { get; }
    /// <summary>Converters used by every build; register texture, material and mesh converters here.</summary>
    public SceneValueConverters Converters { get; } = new();

    /// <summary>The file of a scene, relative to the content folder, as errors name it.</summary>
    public string FileOf(int index) => $"scenes/{_names[index]}.yaml";

    public Scene Build(int index, Runtime runtime)
    {
        var ctx = new LoaderContext(Catalog, _contentDir, runtime, Converters);
        return TemplateOf(index, ctx).Instantiate(ctx, _names[index], index);
    }

    /// <summary>
    /// Compiles the scene as <see cref="Build"/> would and keeps the template for its load; nothing is
    /// built. Its sounds are checked from their files alone: nothing of a scene that is not playing goes
    /// to the audio device.
    /// </summary>
    public IReadOnlyList<SceneError> Check(int index, Runtime runtime)
    {
        using var silent = AudioSystem.Silent();
        try
        {
            TemplateOf(index, new LoaderContext(Catalog, _contentDir, runtime, Converters) { Audio = silent });
            return [];
        }
        catch (SceneLoadException e)
        {
            return e.Errors;
        }
    }

    /// <summary>Its check only compiles, which shares nothing with a build but caches made for threads.</summary>
    public bool ChecksAlongside => true;

    /// <summary>
    /// Builds the scene from the template its check kept (no compile again) and lets it go, so that a
    /// component refusing its data (a light of negative intensity, a camera path without keys) stops the
    /// start as a file error does. Silent, like the check: nothing goes to the audio device.
    /// </summary>
    public IReadOnlyList<SceneError> CheckComponents(int index, Runtime runtime)
    {
        using var silent = AudioSystem.Silent();
        var ctx = new LoaderContext(Catalog, _contentDir, runtime, Converters) { Audio = silent };
        return Runtime.CheckBuild(() => TemplateOf(index, ctx).Instantiate(ctx, _names[index], index));
    }

    /// <summary>The compiled scene: the one compiled before while its files are unchanged, else a new compile.</summary>
    public SceneTemplate Template(int index, Runtime runtime) => TemplateOf(index, new LoaderContext(Catalog, _contentDir, runtime, Converters));

    public Settings ReadSettings(IReadOnlyList<SettingsSection> layout) => Settings.Load(_contentDir, layout);

    Palette? _palette;

    /// <summary>materials.yaml of the content folder, read once.</summary>
    public Palette ReadPalette() => _palette ??= Palette.Load(_contentDir);

    string? _identity;

    /// <summary>A digest of every file of the content folder, worked out the first time it is asked for.</summary>
    public string? ContentIdentity() => _identity ??= Engine.ContentIdentity.Of(_contentDir);

    readonly Dictionary<int, SceneTemplate> _templates = new();
    readonly Lock _lock = new();

    SceneTemplate TemplateOf(int index, LoaderContext ctx)
    {
        if (index < 0 || index >= _names.Count)
            throw new SceneLoadException([new SceneError("scenes", 0, "/", $"there is no scene {index} (scenes 0..{_names.Count - 1}: {string.Join(", ", _names)})")]);
        var file = FileOf(index);
        string text;
        try
        {
            text = BoundedFile.ReadText(Path.Combine(_contentDir, "scenes", _names[index] + ".yaml"), BoundedFile.SceneDataLimit);
        }
        catch (FileRefusedException e)
        {
            throw new SceneLoadException([BoundedFile.ErrorOf(file, e)]);
        }
        SceneTemplate? known;
        lock (_lock) _templates.TryGetValue(index, out known);
        if (known != null && known.Matches(text, ctx)) return known;
        // Compiled outside the lock: the start's checks of other scenes compile at the same time.
        var template = SceneLoader.Compile(file, text, ctx);
        // Once per compile, so an old spelling is told when the file is read, not at every reload.
        foreach (var w in template.Warnings) Console.Error.WriteLine("warning: " + w);
        lock (_lock) _templates[index] = template;
        return template;
    }
}

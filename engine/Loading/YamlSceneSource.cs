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

    public Scene Build(int index, Runtime runtime) => Build(index, new LoaderContext(Catalog, _contentDir, runtime, Converters));

    /// <summary>
    /// Loads the scene as <see cref="Build"/> would, then drops it. Its sounds are checked from their files
    /// alone: nothing of a scene that is not playing goes to the audio device.
    /// </summary>
    public IReadOnlyList<SceneError> Check(int index, Runtime runtime)
    {
        using var silent = AudioSystem.Silent();
        return Runtime.CheckBuild(() => Build(index, new LoaderContext(Catalog, _contentDir, runtime, Converters) { Audio = silent }));
    }

    public Settings ReadSettings(IReadOnlyList<SettingsSection> layout) => Settings.Load(_contentDir, layout);

    Palette? _palette;

    /// <summary>materials.yaml of the content folder, read once.</summary>
    public Palette ReadPalette() => _palette ??= Palette.Load(_contentDir);

    string? _identity;

    /// <summary>A digest of every file of the content folder, worked out the first time it is asked for.</summary>
    public string? ContentIdentity() => _identity ??= Engine.ContentIdentity.Of(_contentDir);

    Scene Build(int index, LoaderContext ctx)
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
        return SceneLoader.Load(file, text, ctx, _names[index], index);
    }
}

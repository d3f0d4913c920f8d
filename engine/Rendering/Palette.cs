/*
 * Turns the text of a content folder's material list into a checked, unchanging table that the
 * engine asks by name or by index. Load fetches the text and hands it to Parse, which has the YAML
 * read into nodes; Read then walks the list and ReadMaterial builds one entry at a time through a
 * small Reader of typed values. The readers share one LoadErrors: a bad value adds a message and
 * comes back as null, so reading goes on and Parse throws once at the end. The order of the
 * entries matters, as an index from IndexOf is what Look and Generate take.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>One material of a palette: its name, how it takes light, and the texture it is painted with.</summary>
public sealed record MaterialEntry(string Name, MaterialLook Look, TextureKind Kind, int Size, int Seed, TextureArgs Args,
    bool Anisotropic);

/// <summary>
/// The materials a game's scenes may name, read from materials.yaml in the content folder: for each, the
/// texture kind it is painted with and that kind's parameters, its size and seed, and how it takes light.
/// The file goes through the scene loader's reader (depth, duplicate keys and aliases guarded) and is
/// refused as a whole, one error per problem naming the file, the line and the material. A content folder
/// without the file has only <c>plain</c>, the material a renderer that names none is drawn with.
/// </summary>
public sealed class Palette
{
    public const string FileName = "materials.yaml";
    /// <summary>The material of a renderer that names none, and what an unknown name is drawn with.</summary>
    public const string DefaultMaterial = "plain";

    /// <summary>
    /// The position here is the material's index, and the array is not changed after construction,
    /// so a caller may keep an index for as long as it keeps the palette.
    /// </summary>
    readonly MaterialEntry[] _entries;

    /// <summary>
    /// Private, so a palette comes only from Plain or from Parse, which both see to the entry that
    /// Fallback looks for.
    /// </summary>
    Palette(MaterialEntry[] entries)
    {
        _entries = entries;
        Names = [.. entries.Select(e => e.Name)];
        // Must come after _entries is set, since IndexOf searches that array.
        Fallback = IndexOf(DefaultMaterial);
    }

    /// <summary>Only <c>plain</c>: the palette of scenes that come with none.</summary>
    public static Palette Plain { get; } = new([new(DefaultMaterial, DefaultLook, MaterialLibrary.Kinds["plain"], 256, Seed(0), new TextureArgs(), false)]);

    /// <summary>The palette of a scene's runtime, <see cref="Plain"/> for a scene that runs in none.</summary>
    internal static Palette Of(Scene? scene) => scene?.Runtime?.Palette ?? Plain;

    static readonly MaterialLook DefaultLook = new(0.1f, 16f, false, 0.3f);

    /// <summary>A material's seed when the file gives none: by its place in the file, so adding one at the end changes no other.</summary>
    static int Seed(int index) => 1000 + index * 7919;

    public IReadOnlyList<string> Names { get; }
    public IReadOnlyList<MaterialEntry> Entries => _entries;
    /// <summary>The index of <see cref="DefaultMaterial"/>.</summary>
    public int Fallback { get; }

    /// <summary>
    /// Null is answered here because IndexOf takes a name that is not null. MeshRenderer.Check
    /// relies on this to refuse a scene whose material is not in the palette.
    /// </summary>
    public bool IsKnown(string? name) => name != null && IndexOf(name) >= 0;

    /// <summary>The index of a material name (case does not matter), or -1.</summary>
    public int IndexOf(string name)
    {
        // The first match wins, which is why Read refuses two names that differ only in case: the
        // second could not be reached by name.
        for (int i = 0; i < _entries.Length; i++)
            if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Takes a valid index only: the -1 that IndexOf gives for an unknown name throws here, so a
    /// caller must swap it for Fallback first.
    /// </summary>
    public MaterialLook Look(int index) => _entries[index].Look;

    /// <summary>Paints the texture of the material of that index: its width (= height) and RGBA pixels, top row first.</summary>
    public (int Size, byte[] Rgba) Generate(int index)
    {
        // Has the same precondition as Look. The entry's size, seed and parameters were checked
        // while reading, so they go to the painter as they are.
        var e = _entries[index];
        return MaterialLibrary.Paint(e.Kind, e.Size, e.Seed, e.Args);
    }

    /// <summary>Reads the palette of a content folder; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static Palette Load(string contentDir)
    {
        string text;
        try
        {
            text = BoundedFile.ReadText(Path.Combine(contentDir, FileName), BoundedFile.SceneDataLimit);
        }
        catch (FileRefusedException e) when (e.Reason == BoundedFile.MissingReason)
        {
            // Only a missing file leads to the plain palette. Any other refusal falls to the next
            // catch and stops the load, so a file that is there but cannot be read is not quietly
            // replaced.
            return Plain;
        }
        catch (FileRefusedException e)
        {
            throw new SceneLoadException([BoundedFile.ErrorOf(FileName, e)]);
        }
        return Parse(text);
    }

    /// <summary>Reads a palette from text; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static Palette Parse(string text)
    {
        // Collects the problems of both the YAML parse and the reading of materials, so one
        // exception can carry them all.
        var errors = new LoadErrors();
        var entries = new List<MaterialEntry>();
        try
        {
            if (SceneYaml.Parse(text, FileName, "", errors) is { } parsed) Read(parsed, errors, entries);
        }
        catch (StopLoading) { }
        // Entries may hold the good materials of a bad file at this point, so this test must come
        // before the palette is built.
        if (errors.Count > 0) throw new SceneLoadException(errors.List.ToList());
        return new Palette([.. entries]);
    }

    /// <summary>
    /// These three lists are what OnlyKeys and the texture check accept. A new setting needs its
    /// key here as well as the code that reads it, or files that use it are refused.
    /// </summary>
    static readonly string[] MaterialKeys = ["name", "texture", "look"];
    static readonly string[] LookKeys = ["specular", "shininess", "seeThrough", "grime"];
    static readonly string[] TextureKeys = ["kind", "size", "seed", "anisotropic"];

    static void Read(SceneYaml.Result parsed, LoadErrors errors, List<MaterialEntry> entries)
    {
        // The count is tested too, so a second key beside materials is an error and not ignored.
        if (parsed.Root is not YamlMappingNode root || root.Children.Count != 1 || !root.Children.ContainsKey("materials"))
        {
            errors.Add(FileName, SceneYaml.LineOf(parsed.Root.Start), "/", "the file holds one key, materials: a list of materials");
            return;
        }
        if (root.Children["materials"] is not YamlSequenceNode list || list.Children.Count == 0)
        {
            errors.Add(FileName, SceneYaml.LineOf(root.Children["materials"].Start), "/", "materials is a list of materials, at least one");
            return;
        }
        // Maps each accepted name to its line for the duplicate message, ignoring case just as
        // IndexOf does.
        var lines = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < list.Children.Count; i++)
        {
            var node = list.Children[i];
            var r = new Reader(errors, parsed.PoisonTag);
            // A null means the material's problems are already in errors; the loop goes on so that
            // later materials are checked in the same run.
            if (ReadMaterial(node, i, r) is not { } entry) continue;
            int line = SceneYaml.LineOf(node.Start);
            if (lines.TryGetValue(entry.Name, out int first))
                errors.Add(FileName, line, "/" + entry.Name, $"a second material {entry.Name} (the first is at line {first})");
            else
            {
                lines[entry.Name] = line;
                entries.Add(entry);
            }
        }
        // Looks only at entries that were read without a new error, under any casing of the name.
        if (!lines.ContainsKey(DefaultMaterial))
            errors.Add(FileName, SceneYaml.LineOf(list.Start), "/", $"there is no material {DefaultMaterial}, the one a renderer that names none is drawn with");
    }

    static MaterialEntry? ReadMaterial(YamlNode node, int index, Reader r)
    {
        int at = SceneYaml.LineOf(node.Start);
        if (node is not YamlMappingNode map)
        {
            r.Error(at, $"/{index}", "a material is a mapping of name, texture and look");
            return null;
        }
        string? name = map.Children.TryGetValue("name", out var nameNode) ? r.Text(nameNode, $"/{index}", "name") : null;
        if (name == null)
        {
            // Only an absent key is reported here; when the node exists, Text has already dealt
            // with it.
            if (nameNode == null) r.Error(at, $"/{index}", "a material needs a name");
            return null;
        }
        // The name becomes the path in later messages, so it is checked before that path is built.
        if (name.Length == 0 || name.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch)))
        {
            r.Error(SceneYaml.LineOf(nameNode!.Start), $"/{index}", $"'{name}' is no material name: one word, no spaces");
            return null;
        }
        string path = "/" + name;
        // The error list is shared by all materials, so this one's success is judged by growth and
        // not by zero: with 3 errors before and 3 after, it is good.
        int before = r.Errors.Count;
        r.OnlyKeys(map, path, MaterialKeys, "material");

        var look = DefaultLook;
        if (map.Children.TryGetValue("look", out var lookNode))
        {
            if (lookNode is not YamlMappingNode lm)
                r.Error(SceneYaml.LineOf(lookNode.Start), path, "look is a mapping of " + string.Join(", ", LookKeys));
            else
            {
                r.OnlyKeys(lm, path, LookKeys, "look");
                // Each field falls back on its own, so a look that gives only grime keeps the
                // other three defaults. A bad value falls back too, but its error has the material
                // refused at the end.
                look = new MaterialLook(
                    r.Number(lm, path, "specular", 0, 1) ?? look.Specular,
                    r.Number(lm, path, "shininess", 1, 1000) ?? look.Shininess,
                    r.Flag(lm, path, "seeThrough") ?? look.SeeThrough,
                    r.Number(lm, path, "grime", 0, 1) ?? look.Grime);
            }
        }

        if (!map.Children.TryGetValue("texture", out var texNode))
        {
            r.Error(at, path, "a material needs a texture: { kind: ..., and the kind's parameters }");
            return null;
        }
        if (texNode is not YamlMappingNode tm)
        {
            r.Error(SceneYaml.LineOf(texNode.Start), path, "texture is a mapping: { kind: ..., and the kind's parameters }");
            return null;
        }
        string kinds = string.Join(", ", MaterialLibrary.Kinds.Keys);
        string? kindName = tm.Children.TryGetValue("kind", out var kindNode) ? r.Text(kindNode, path, "kind") : null;
        // Without a known kind there is no telling which parameters are allowed or needed, so the
        // rest of the texture is not checked.
        if (kindName == null)
        {
            if (kindNode == null) r.Error(SceneYaml.LineOf(tm.Start), path, $"texture needs a kind (one of: {kinds})");
            return null;
        }
        if (!MaterialLibrary.Kinds.TryGetValue(kindName, out var kind))
        {
            r.Error(SceneYaml.LineOf(kindNode!.Start), path, $"unknown texture kind {kindName} (the kinds are {kinds})");
            return null;
        }
        // The permitted keys depend on the kind: the four common ones and whatever parameters that
        // kind declares.
        var known = TextureKeys.Concat(kind.Parameters.Select(p => p.Name)).ToArray();
        string parameters = kind.Parameters.Count == 0 ? "none" : string.Join(", ", kind.Parameters.Select(p => p.Name));
        foreach (var (k, _) in tm.Children)
        {
            string key = ((YamlScalarNode)k).Value ?? "";
            if (!known.Contains(key))
                r.Error(SceneYaml.LineOf(k.Start), path, $"texture kind {kind.Name} has no parameter {key} (its parameters: {parameters}; and size, seed, anisotropic)");
        }
        int size = kind.DefaultSize;
        if (r.Whole(tm, path, "size", 16, 2048) is int sz)
        {
            // A power of two has a single bit set, so clearing the lowest bit leaves zero: 256 &
            // 255 is 0, while 300 & 299 is 296 and is refused.
            if ((sz & (sz - 1)) != 0) r.Error(SceneYaml.LineOf(tm.Children["size"].Start), path, $"size is a power of two in pixels (16 to 2048), not {sz}");
            else size = sz;
        }
        // The index counts from 0 in the list, so the third material without a seed gets 1000 + 2
        // * 7919 = 16838. Inserting or moving materials changes the seeds of those that shift and
        // give none.
        int seed = r.Whole(tm, path, "seed", int.MinValue, int.MaxValue) ?? Seed(index);
        bool anisotropic = r.Flag(tm, path, "anisotropic") ?? false;
        var args = new TextureArgs();
        // Unlike the look's fields, a kind's parameters have no defaults: each must be given. A
        // missing one is reported and the loop moves on to name the others.
        foreach (var p in kind.Parameters)
        {
            if (!tm.Children.TryGetValue(p.Name, out var valueNode))
            {
                r.Error(SceneYaml.LineOf(tm.Start), path, $"texture kind {kind.Name} needs {p.Name} ({Describe(p)})");
                continue;
            }
            // Each result is boxed as its own type, so a whole number stays an int and a colour a
            // Vector3, and a reader's null stays null.
            object? value = p.Type switch
            {
                TextureParameterType.Number => r.Number(tm, path, p.Name, p.Min, p.Max),
                TextureParameterType.Whole => r.Whole(tm, path, p.Name, (long)p.Min, (long)p.Max),
                TextureParameterType.Flag => r.Flag(tm, path, p.Name),
                _ => r.Colour(valueNode, path, p.Name),
            };
            if (value != null) args.Set(p.Name, value);
        }
        return r.Errors.Count > before ? null : new MaterialEntry(name, look, kind, size, seed, args, anisotropic);
    }

    static string Describe(TextureParameter p) => p.Type switch
    {
        TextureParameterType.Number => $"a number from {Num(p.Min)} to {Num(p.Max)}",
        TextureParameterType.Whole => $"a whole number from {Num(p.Min)} to {Num(p.Max)}",
        TextureParameterType.Flag => "true or false",
        _ => "a colour [r, g, b], each 0 to 1",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point in messages the same as in the file: 0.5, not
    /// 0,5, whatever the machine's language.
    /// </summary>
    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the values of one material, each problem an error at its line naming the material.</summary>
    sealed class Reader(LoadErrors errors, string poison)
    {
        public LoadErrors Errors => errors;

        public void Error(int line, string path, string message) => errors.Add(FileName, line, path, message);

        /// <summary>
        /// Matches a scalar tagged with the parse's poison tag; the readers then give null with no
        /// message of their own. An empty tag is ruled out first, as YamlDotNet throws when its
        /// value is read.
        /// </summary>
        bool Reported(YamlNode n) => n is YamlScalarNode { Tag.IsEmpty: false } s && s.Tag.Value == poison;

        public void OnlyKeys(YamlMappingNode map, string path, string[] keys, string what)
        {
            foreach (var (k, _) in map.Children)
            {
                string key = ((YamlScalarNode)k).Value ?? "";
                if (!keys.Contains(key)) Error(SceneYaml.LineOf(k.Start), path, $"unknown {what} key {key} (known: {string.Join(", ", keys)})");
            }
        }

        public string? Text(YamlNode n, string path, string key)
        {
            if (Reported(n)) return null;
            // The style is not looked at, so a quoted name is accepted as well, unlike the values
            // that go through Scalar.
            if (n is YamlScalarNode s && !SceneYaml.IsNull(s) && s.Value is { } v) return v;
            Error(SceneYaml.LineOf(n.Start), path, $"{key} is a name, written as plain text");
            return null;
        }

        YamlScalarNode? Scalar(YamlMappingNode map, string path, string key, string what)
        {
            // A missing key gives null without an error, so the caller decides whether that means
            // a default or a fault.
            if (!map.Children.TryGetValue(key, out var n) || Reported(n)) return null;
            // Only unquoted scalars pass: a quoted "0.5" is text and is refused as a number.
            if (n is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s) return s;
            Error(SceneYaml.LineOf(n.Start), path, $"{key} is {what}, not {SceneLoader.Describe(n)}");
            return null;
        }

        public float? Number(YamlMappingNode map, string path, string key, float min, float max)
        {
            if (Scalar(map, path, key, "a number") is not { } s) return null;
            // The finite test is needed because "NaN" parses and would slip through the range test
            // below, where both comparisons are false for it.
            if (!float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                Error(SceneYaml.LineOf(s.Start), path, $"{key} is a number, not '{s.Value}'");
            else if (v < min || v > max)
                Error(SceneYaml.LineOf(s.Start), path, $"{key}: {Num(v)} is out of range: {Num(min)} to {Num(max)}");
            else return v;
            return null;
        }

        public int? Whole(YamlMappingNode map, string path, string key, long min, long max)
        {
            if (Scalar(map, path, key, "a whole number") is not { } s) return null;
            // Parsed as a long so that a seed of 3000000000 is reported as out of range and not as
            // no number. Only digits with a leading sign pass, so 1.0 and 1e3 are refused.
            if (!long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
                Error(SceneYaml.LineOf(s.Start), path, $"{key} is a whole number, not '{s.Value}'");
            else if (v < min || v > max)
                Error(SceneYaml.LineOf(s.Start), path, $"{key}: {v} is out of range: {min} to {max}");
            else return (int)v;
            return null;
        }

        public bool? Flag(YamlMappingNode map, string path, string key)
        {
            if (Scalar(map, path, key, "true or false") is not { } s) return null;
            // The match is exact, so True, yes and 1 are errors.
            if (s.Value == "true") return true;
            if (s.Value == "false") return false;
            Error(SceneYaml.LineOf(s.Start), path, $"{key} is true or false, not '{s.Value}'");
            return null;
        }

        public Vector3? Colour(YamlNode n, string path, string key)
        {
            if (Reported(n)) return null;
            if (n is YamlSequenceNode { Children.Count: 3 } seq)
            {
                var c = new float[3];
                bool ok = true;
                for (int i = 0; i < 3; i++)
                {
                    // NaN fails c[i] >= 0 and infinity fails c[i] <= 1, so no separate finite test
                    // is needed.
                    if (seq.Children[i] is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s
                        && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out c[i]) && c[i] >= 0 && c[i] <= 1)
                        continue;
                    ok = false;
                }
                if (ok) return new Vector3(c[0], c[1], c[2]);
            }
            // Reached by a wrong node, a wrong count or a bad channel alike, so a colour gives one
            // error however many channels are wrong.
            Error(SceneYaml.LineOf(n.Start), path, $"{key} is a colour [r, g, b], each 0 to 1, not {SceneLoader.Describe(n)}");
            return null;
        }
    }
}

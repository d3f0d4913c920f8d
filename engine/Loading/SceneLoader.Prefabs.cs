/*
 * Turns one use of a prefab into a Src: the prefab's object node paired with a new Frame that
 * holds the parameters of that use. EnterPrefab checks the name, refuses cycles and too deep
 * nesting, gets the parsed file from GetPrefab and then binds the declared parameters. The parsed
 * Prefab is shared by its uses in the run, and only the frame differs between them. A bound value
 * keeps the frame it was written in, which is how the value readers look up names in the right
 * scope.
 */
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

// Prefabs: content/prefabs/<name>.yaml holds params: (defaults) and object: (one object tree).
internal sealed partial class LoadRun
{
    /// <summary>
    /// Segments are joined by single slashes: "doors/iron-gate" matches, while "/gate", "a//b" and
    /// "../gate" do not. The name goes straight into the file name prefabs/&lt;name&gt;.yaml.
    /// </summary>
    static readonly Regex PrefabName = new(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Object stays null when the file could not be used; EnterPrefab then gives up without a
    /// further error.
    /// </summary>
    sealed class Prefab
    {
        public required string Name;
        public required string File;
        /// <summary>
        /// Resolve fails without an error of its own on a scalar that carries this tag.
        /// </summary>
        public string PoisonTag = "";
        public YamlNode? Object;
        /// <summary>
        /// Kept in file order. A null Default marks a parameter that each use has to give.
        /// </summary>
        public readonly List<(string Name, YamlNode? Default)> Params = new();
    }

    /// <summary>Null for a prefab that does not exist (reported at every use); a broken one is reported once.</summary>
    readonly Dictionary<string, Prefab?> _prefabs = new(StringComparer.Ordinal);
    /// <summary>Every prefab file the compile read, as it read it: a template holds while these stay the same.</summary>
    readonly List<(string Name, string? Text)> _prefabTexts = new();

    /// <summary>The prefab's object node in a frame that binds the use's parameters, or null when it cannot be built.</summary>
    Src? EnterPrefab(Layer use, string path)
    {
        // Needs a layer whose Map has a prefab key.
        var nameSrc = use.Map["prefab"].Value;
        if (!Text(nameSrc, path, "prefab", out var name)) return null;
        if (!PrefabName.IsMatch(name))
        {
            Err(nameSrc, path, $"'{name}' is not a prefab name (letters, digits, '_' and '-', folders with '/')");
            return null;
        }
        var outer = use.At.Frame;
        // Looks for the same prefab among the frames around this use. If a uses b, b uses c and c
        // uses a, the chain is collected from the inside as a, c, b, a and reversed to read "a ->
        // b -> c -> a".
        for (var f = outer; f != null; f = f.Parent)
        {
            if (f.Prefab != name) continue;
            var chain = new List<string> { name };
            for (var g = outer; g != null && g.Prefab != null; g = g.Parent)
            {
                chain.Add(g.Prefab);
                if (g == f) break;
            }
            chain.Reverse();
            Err(nameSrc, path, "prefab cycle: " + string.Join(" -> ", chain));
            return null;
        }
        // The new frame gets outer.Depth + 1, so this test keeps its depth at MaxPrefabDepth or
        // less.
        if (outer.Depth >= MaxPrefabDepth)
        {
            Err(nameSrc, path, $"prefabs nested more than {MaxPrefabDepth} deep");
            return null;
        }
        var prefab = GetPrefab(name, nameSrc, path);
        // Covers a missing prefab and a broken one alike; GetPrefab has reported either.
        if (prefab?.Object == null) return null;

        var frame = new Frame
        {
            File = prefab.File,
            PoisonTag = prefab.PoisonTag,
            Prefab = name,
            Parent = outer,
            Depth = outer.Depth + 1,
            Chain = $"prefab {name} used at {outer.File}:{use.At.Line}" + (outer.Chain != null ? "; " + outer.Chain : ""),
            Params = new(StringComparer.Ordinal),
        };
        var given = new Dictionary<string, Src>(StringComparer.Ordinal);
        if (use.Map.TryGetValue("with", out var with))
        {
            var ws = with.Value;
            // The with: block may itself be a "$param", and an empty one counts as giving nothing.
            // The values come out with the frame of the use, so a "$x" written there means the
            // outer prefab's x and not this one's.
            if (Resolve(ref ws, path) && !SceneYaml.IsNull(ws.Node) && Mapping(ws, path, "with", out var pairs))
                foreach (var (key, keySrc, value) in pairs)
                {
                    // An unknown name is reported but does not stop the build, so missing
                    // parameters are still found below.
                    if (prefab.Params.Any(p => p.Name == key)) given[key] = value;
                    else
                    {
                        var close = Close(key, prefab.Params.Select(p => p.Name));
                        Err(keySrc, path, $"prefab {name} has no parameter '{key}'" + (close.Length > 0
                            ? $" (did you mean {close}?)"
                            : prefab.Params.Count > 0 ? $" (its parameters: {string.Join(", ", prefab.Params.Select(p => p.Name))})" : " (it has no parameters)"));
                    }
                }
        }
        foreach (var (pname, def) in prefab.Params)
        {
            // A given value keeps its own frame, while a default gets the new frame and so can
            // refer to the other parameters of the same use.
            if (given.TryGetValue(pname, out var g)) frame.Params[pname] = g;
            else if (def != null) frame.Params[pname] = new Src(def, frame);
            else
            {
                Err(use.At, path, $"prefab {name} needs parameter '{pname}'");
                // The null entry tells Resolve and ParamText that the lack is already reported, so
                // the places that use the parameter stay quiet.
                frame.Params[pname] = null;
            }
        }
        return new Src(prefab.Object, frame);
    }

    Prefab? GetPrefab(string name, Src nameSrc, string path)
    {
        if (_prefabs.TryGetValue(name, out var known))
        {
            if (known == null) Err(nameSrc, path, $"no prefab '{name}' (prefabs/{name}.yaml is missing)");
            return known;
        }
        string? text;
        try
        {
            text = _ctx.ReadPrefab(name);
            // A null text is recorded as well, so the list also tells which prefabs were absent.
            _prefabTexts.Add((name, text));
        }
        catch (SceneDataException e)
        {
            _prefabs[name] = null;
            Err(nameSrc, path, e.Message);
            return null;
        }
        if (text == null)
        {
            _prefabs[name] = null;
            Err(nameSrc, path, $"no prefab '{name}' (prefabs/{name}.yaml is missing)");
            return null;
        }

        Step(text.Length / 16);
        var prefab = new Prefab { Name = name, File = $"prefabs/{name}.yaml" };
        // Stored before parsing, so each early return below leaves an entry with a null Object.
        // Later uses get that entry and the file's errors are not repeated.
        _prefabs[name] = prefab;
        // Problems with the file itself are reported once, from the first use.
        string chain = $"prefab {name} used at {nameSrc.Frame.File}:{nameSrc.Line}" + (nameSrc.Frame.Chain != null ? "; " + nameSrc.Frame.Chain : "");
        var parsed = SceneYaml.Parse(text, prefab.File, $" ({chain})", _errors);
        if (parsed == null) return prefab;
        prefab.PoisonTag = parsed.PoisonTag;
        // This frame has no Params, so "$name" is not followed while the file's own layout is
        // read. That happens later, in the frame of each use.
        var top = new Src(parsed.Root, new Frame { File = prefab.File, PoisonTag = parsed.PoisonTag, Chain = chain });
        if (!Mapping(top, path, "a prefab file", out var pairs)) return prefab;
        YamlNode? obj = null;
        foreach (var (key, keySrc, value) in pairs)
        {
            switch (key)
            {
                case "object":
                    obj = value.Node;
                    break;
                case "params":
                    // An empty params: is the same as none; the break leaves only this case.
                    if (SceneYaml.IsNull(value.Node) || !Mapping(value, path, "params", out var ps)) break;
                    foreach (var (pname, pkey, pdefault) in ps)
                    {
                        // References are recognised only when the name is an identifier, so a
                        // parameter with another name could not be reached.
                        if (!PrefabExpression.IsIdentifier(pname))
                            Err(pkey, path, $"'{pname}' is not a parameter name (letters, digits and '_', not starting with a digit)");
                        else
                            prefab.Params.Add((pname, IsRequired(pdefault.Node) ? null : pdefault.Node));
                    }
                    break;
                default:
                    Err(keySrc, path, $"unknown key '{key}' in a prefab file (it holds params: and object:)");
                    break;
            }
        }
        if (obj == null) Err(top, path, "a prefab file needs object: (the object tree it makes)");
        prefab.Object = obj;
        return prefab;
    }

    /// <summary>A parameter written "~" or "required" has no default: every use must give it.</summary>
    static bool IsRequired(YamlNode n) =>
        SceneYaml.IsNull(n) || n is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "required" };
}

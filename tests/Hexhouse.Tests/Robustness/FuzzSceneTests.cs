using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The shipped scene files and prefabs, mangled the ways hands and tools mangle them: truncated, lines
/// deleted or doubled, indentation swapped, values of the wrong type, links to nothing, huge and negative
/// numbers, unknown components and keys. Whatever comes in, the loader builds the whole scene or reports
/// errors that each name a file of the content and a line in it: no other exception, no hang, no scene
/// with loose ends. Every case follows from <see cref="Seed"/> and its number, so a failure names what to
/// replay: <see cref="Describe"/> of that case number gives the mutations and the mutated text.
/// </summary>
public partial class FuzzSceneTests
{
    public const int Seed = 0x5CE4E;
    public const int Cases = 4000;
    /// <summary>
    /// A case may cost the loader this many times the steps of the largest shipped scene. Counted in
    /// steps, not seconds, the budget means the same on a loaded machine as on a quiet one. The costliest
    /// case takes about one and a half times a scene's steps; runaway prefab expansion or parameter
    /// evaluation takes thousands of times, far past it.
    /// </summary>
    public const int WorkFactor = 8;
    /// <summary>Only a load that never returns meets this: the step count can judge a load once it ends.</summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(120);

    /// <summary>One scene file or prefab as shipped.</summary>
    sealed record SourceFile(string Name, string Text, bool IsScene);

    /// <summary>What one case loads: a scene, with some files replaced by their mutated text.</summary>
    sealed record Case(int Number, string Scene, IReadOnlyDictionary<string, string> Mutated, IReadOnlyList<string> Mutations);

    sealed class Content
    {
        public required IReadOnlyList<SourceFile> Files;
        public required IReadOnlyDictionary<string, SoundClip> Clips;
        public required YamlSceneSource Source;
        /// <summary>Prefab name to the scenes that use it, directly or through other prefabs.</summary>
        public required IReadOnlyDictionary<string, string[]> UsersOf;
        /// <summary>The loader steps one case may take: <see cref="WorkFactor"/> times the largest shipped scene's.</summary>
        public long WorkBudget;
    }

    static readonly Lazy<Content> Shipped = new(LoadShipped);

    static Content LoadShipped()
    {
        var dir = GameRun.Content;
        var files = new List<SourceFile>();
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "scenes"), "*.yaml").Order(StringComparer.Ordinal))
            files.Add(new SourceFile("scenes/" + Path.GetFileName(f), File.ReadAllText(f), true));
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "prefabs"), "*.yaml").Order(StringComparer.Ordinal))
            files.Add(new SourceFile("prefabs/" + Path.GetFileName(f), File.ReadAllText(f), false));

        // The loader set up as the game sets it up (its catalog and value converters), from the game's own factory.
        var rt = GameKit.Load();
        var source = Assert.IsType<YamlSceneSource>(rt.Scenes);

        var audio = AudioSystem.Silent();
        var clips = Directory.GetFiles(Path.Combine(dir, "sounds"), "*.wav")
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => audio.Load(f), StringComparer.Ordinal);

        var uses = files.ToDictionary(f => f.Name, f => PrefabUse().Matches(f.Text).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal));
        var usersOf = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var prefab in files.Where(f => !f.IsScene))
        {
            string name = Path.GetFileNameWithoutExtension(prefab.Name);
            usersOf[name] = files.Where(f => f.IsScene && Uses(f.Name, name, uses, new HashSet<string>())).Select(f => f.Name).ToArray();
        }
        var content = new Content { Files = files, Clips = clips, Source = source, UsersOf = usersOf };
        long largest = 0;
        foreach (var scene in files.Where(f => f.IsScene))
        {
            Load(content, new Case(-1, scene.Name, new Dictionary<string, string>(), []), out long work);
            largest = Math.Max(largest, work);
        }
        content.WorkBudget = largest * WorkFactor;
        return content;
    }

    static bool Uses(string file, string prefab, Dictionary<string, HashSet<string>> uses, HashSet<string> seen)
    {
        if (!seen.Add(file) || !uses.TryGetValue(file, out var direct)) return false;
        return direct.Contains(prefab) || direct.Any(p => Uses($"prefabs/{p}.yaml", prefab, uses, seen));
    }

    [GeneratedRegex(@"prefab:\s*([A-Za-z0-9_\-]+)")]
    private static partial Regex PrefabUse();

    [Fact]
    public void The_shipped_scenes_load_as_they_are()
    {
        var content = Shipped.Value;
        foreach (var scene in content.Files.Where(f => f.IsScene))
        {
            var c = new Case(-1, scene.Name, new Dictionary<string, string>(), []);
            var built = Load(content, c, out _);
            Assert.Null(CheckWhole(content, built));
        }
    }

    [Fact]
    public void Mangled_scene_data_builds_a_whole_scene_or_names_a_file_and_line_for_every_error()
    {
        var content = Shipped.Value;
        Assert.True(content.WorkBudget > 0, "the loader counted no steps for the shipped scenes");
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int next = -1, built = 0, refused = 0;
        int workers = Math.Max(2, Environment.ProcessorCount);
        // Own threads rather than the pool: a hung load must not starve the others, and the watch below
        // must see how long each one has been on its case.
        var onCase = new long[workers];
        var caseOf = new int[workers];
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int me = w;
            threads[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < Cases && failures.Count < 20)
                {
                    caseOf[me] = i;
                    Volatile.Write(ref onCase[me], Stopwatch.GetTimestamp());
                    var c = MakeCase(content, i);
                    var problem = Run(content, c, out bool ok, out long work);
                    Volatile.Write(ref onCase[me], 0);
                    if (work > content.WorkBudget)
                        problem ??= $"the load took {work} loader steps, past the budget of {content.WorkBudget} ({WorkFactor} times the largest shipped scene's)";
                    if (problem != null) failures.Enqueue(Report(c, problem));
                    else Interlocked.Increment(ref ok ? ref built : ref refused);
                }
            }) { IsBackground = true, Name = "fuzz " + w };
            threads[w].Start();
        }
        foreach (var t in threads)
        {
            while (!t.Join(250))
            {
                for (int w = 0; w < workers; w++)
                {
                    long since = Volatile.Read(ref onCase[w]);
                    if (since != 0 && Stopwatch.GetElapsedTime(since) > HangLimit)
                        Assert.Fail(Report(MakeCase(content, caseOf[w]), $"the load has not finished after {HangLimit.TotalSeconds:0} s (hung)"));
                }
            }
        }
        Assert.True(failures.IsEmpty, $"{failures.Count} failing case(s):\n\n" + string.Join("\n\n", failures));
        // A fuzzer whose every case fails to parse, or whose every case passes untouched, tests little.
        Assert.True(built > Cases / 20 && refused > Cases / 4, $"of {Cases} cases {built} built and {refused} were refused");
    }

    /// <summary>The mutations and mutated files of one case, for replaying a failure by its number.</summary>
    public static string Describe(int number) => Report(MakeCase(Shipped.Value, number), "replay", withText: true);

    static string Report(Case c, string problem, bool withText = false)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"case {c.Number} (seed {Seed}, loading {c.Scene}): {problem}\n");
        foreach (var m in c.Mutations) sb.Append("  ").Append(m).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"  replay: FuzzSceneTests.Describe({c.Number})");
        if (withText)
            foreach (var (file, text) in c.Mutated) sb.Append($"\n--- {file}\n{text}");
        return sb.ToString();
    }

    /// <summary>Loads the case; null when the loader behaved, else what went wrong. <paramref name="built"/> is true for a scene.</summary>
    static string? Run(Content content, Case c, out bool built, out long work)
    {
        built = false;
        work = 0;
        Scene scene;
        try
        {
            scene = Load(content, c, out work);
        }
        catch (SceneLoadException e)
        {
            if (e.Errors.Count == 0) return "SceneLoadException with no errors";
            foreach (var err in e.Errors)
            {
                var text = c.Mutated.TryGetValue(err.File, out var m) ? m : content.Files.FirstOrDefault(f => f.Name == err.File)?.Text;
                if (text == null) return $"error names no file of the content: {err}";
                int lines = text.Split('\n').Length;
                if (err.Line < 1 || err.Line > lines + 1) return $"error line {err.Line} is not a line of {err.File} ({lines} lines): {err}";
                if (string.IsNullOrWhiteSpace(err.Message)) return $"error without a message: {err}";
            }
            return null;
        }
        catch (Exception e)
        {
            return $"unexpected {e.GetType().Name}: {e}";
        }
        built = true;
        return CheckWhole(content, scene);
    }

    /// <summary>Loads the case; <paramref name="work"/> is the loader's steps, whether it built or refused.</summary>
    static Scene Load(Content content, Case c, out long work)
    {
        var source = content.Source;
        var rt = new Runtime(source, new Application { IsHeadless = true }, AudioSystem.Silent(), 1, Game.Definition);
        var ctx = new LoaderContext(source.Catalog, null, rt, source.Converters)
        {
            PrefabReader = name =>
            {
                var file = $"prefabs/{name}.yaml";
                if (c.Mutated.TryGetValue(file, out var text)) return text;
                return content.Files.FirstOrDefault(f => f.Name == file)?.Text;
            },
            SoundResolver = name => content.Clips.GetValueOrDefault(name),
        };
        var sceneText = c.Mutated.TryGetValue(c.Scene, out var mutated) ? mutated : content.Files.First(f => f.Name == c.Scene).Text;
        int index = Array.IndexOf(Game.SceneNames, Path.GetFileNameWithoutExtension(c.Scene));
        try
        {
            return SceneLoader.Load(c.Scene, sceneText, ctx, Math.Max(index, 0));
        }
        finally
        {
            work = ctx.Work;
        }
    }

    /// <summary>Null when every object of the tree belongs to the scene and every required link points into it.</summary>
    static string? CheckWhole(Content content, Scene scene)
    {
        var tree = new List<GameObject>();
        void Walk(GameObject go)
        {
            tree.Add(go);
            foreach (var ch in go.Children) Walk(ch);
        }
        foreach (var r in scene.Roots) Walk(r);
        if (tree.Count != scene.Objects.Count) return $"the tree holds {tree.Count} objects but the scene lists {scene.Objects.Count}";
        int components = 0;
        foreach (var go in tree)
        {
            if (go.Scene != scene) return $"{go.Path} is not in the scene";
            if (go.Parent != null && !go.Parent.Children.Contains(go)) return $"{go.Path} is not among its parent's children";
            foreach (var comp in go.Components)
            {
                components++;
                if (comp.GameObject != go) return $"a {comp.GetType().Name} of {go.Path} belongs to {comp.GameObject.Path}";
                foreach (var member in content.Source.Catalog.MembersOf(comp.GetType()).Values)
                {
                    if (member.LinkElement == null) continue;
                    object? value = Value(comp, member.Name);
                    if (value == null)
                    {
                        if (!member.IsOptional) return $"{go.Path}: link {comp.GetType().Name}.{member.Name} is not set";
                        continue;
                    }
                    var items = value is IList list && value is not GameObject ? list.Cast<object?>() : [value];
                    foreach (var item in items)
                    {
                        var target = item switch
                        {
                            GameObject g => g,
                            Transform t => t.GameObject,
                            Component k => k.GameObject,
                            _ => null,
                        };
                        if (target == null) return $"{go.Path}: link {comp.GetType().Name}.{member.Name} holds {item?.GetType().Name ?? "nothing"}";
                        if (target.Scene != scene) return $"{go.Path}: link {comp.GetType().Name}.{member.Name} points at {target.Path}, outside the scene";
                    }
                }
            }
        }
        if (components != scene.Components.Count) return $"the objects carry {components} components but the scene lists {scene.Components.Count}";
        return null;
    }

    static object? Value(Component c, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = c.GetType();
        if (type.GetField(name, flags) is { } f) return f.GetValue(c);
        return type.GetProperty(name, flags)?.GetValue(c);
    }

    // ------------------------------------------------------------------ mutations

    static Case MakeCase(Content content, int number)
    {
        var rng = new Random(unchecked(Seed + number * 7919));
        var mutated = new Dictionary<string, string>(StringComparer.Ordinal);
        var notes = new List<string>();
        // Scenes and prefabs get half the cases each, whatever their numbers.
        var scenes = content.Files.Where(f => f.IsScene).ToList();
        var prefabs = content.Files.Where(f => !f.IsScene).ToList();
        var pool = prefabs.Count == 0 || (scenes.Count > 0 && rng.Next(2) == 0) ? scenes : prefabs;
        var first = pool[rng.Next(pool.Count)];
        var targets = new List<SourceFile> { first };
        // Now and then a prefab and a scene that uses it are both broken.
        if (rng.Next(5) == 0)
        {
            var other = content.Files[rng.Next(content.Files.Count)];
            if (other != first) targets.Add(other);
        }
        string scene = first.IsScene ? first.Name : targets.FirstOrDefault(t => t.IsScene)?.Name ?? "";
        if (!first.IsScene)
        {
            var users = content.UsersOf[Path.GetFileNameWithoutExtension(first.Name)];
            // A prefab no scene uses is loaded through a scene made for it.
            if (scene.Length == 0 || !users.Contains(scene)) scene = users.Length > 0 ? users[rng.Next(users.Length)] : "";
        }
        if (scene.Length == 0)
        {
            scene = "scenes/fuzz.yaml";
            mutated[scene] = $"objects:\n  - prefab: {Path.GetFileNameWithoutExtension(first.Name)}\n    with: {{ name: Fuzzed }}\n";
        }
        foreach (var t in targets)
        {
            var text = t.Text;
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                // A kind that finds nothing to change in this file (no links in a prefab) gives way to another.
                for (int tries = 0; tries < 8; tries++)
                {
                    var (changed, note) = Mutate(text, rng);
                    if (note == null) continue;
                    text = changed;
                    notes.Add($"{t.Name}: {note}");
                    break;
                }
            }
            mutated[t.Name] = text;
        }
        return new Case(number, scene, mutated, notes);
    }

    static readonly string[] WrongValues =
    [
        "[1, 2, 3]", "{ a: 1 }", "\"text\"", "true", "~", "3.5", "-7", "[]", "{}", "'@/Player'", "[[1], [2]]", "\"\"", "yes", "0x1F",
    ];

    static readonly string[] Numbers =
    [
        "1e39", "-1e39", "3.4e38", "-3.4e38", "1e308", "-1e308", "1e400", "99999999999999999999", "-99999999999999999999",
        "2147483648", "-2147483649", "9223372036854775808", "-1", "-0.0001", "-1000000", "1e-45", "0", "-0", ".nan", ".inf", "-.inf",
    ];

    static readonly string[] Links =
    [
        "\"@/Nowhere\"", "\"@/Player/Nowhere\"", "\"@Nobody\"", "\"@/Player:NoSuchType\"", "\"@/Player:Camera\"", "\"@\"", "\"@/\"",
        "\"@//\"", "\"/Player\"", "\"@/UI/inGameUI:Label\"", "\"@/Player:player:player\"",
    ];

    static readonly string[] Unknown = ["Bogus", "MeshRendrer", "player2", "Transform", "Component", "Widget", "Selectable", "List`1"];

    static (string Text, string? Note) Mutate(string text, Random rng)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n').ToList();
        int n = lines.Count;
        int Line() => rng.Next(n);
        string Join() => string.Join('\n', lines);
        switch (rng.Next(11))
        {
            case 0:
            {
                int at = rng.Next(text.Length + 1);
                return (text[..at], $"truncated after {at} characters");
            }
            case 1:
            {
                int at = Line(), count = Math.Min(rng.Next(1, 4), n - at);
                lines.RemoveRange(at, count);
                return (Join(), $"deleted lines {at + 1}..{at + count}");
            }
            case 2:
            {
                int at = Line(), count = Math.Min(rng.Next(1, 5), n - at);
                lines.InsertRange(at + count, lines.GetRange(at, count));
                return (Join(), $"doubled lines {at + 1}..{at + count}");
            }
            case 3:
            {
                int a = Line(), b = Line();
                string ia = Indent(lines[a]), ib = Indent(lines[b]);
                lines[a] = ib + lines[a].TrimStart();
                lines[b] = ia + lines[b].TrimStart();
                return (Join(), $"swapped the indentation of lines {a + 1} and {b + 1}");
            }
            case 4:
            {
                int at = Line();
                int shift = rng.Next(2) == 0 ? -2 : 2 + 2 * rng.Next(2);
                var ind = Indent(lines[at]);
                lines[at] = (shift < 0 ? ind[..Math.Max(0, ind.Length + shift)] : ind + new string(' ', shift)) + lines[at].TrimStart();
                return (Join(), $"indented line {at + 1} by {shift}");
            }
            case 5: return Replace(lines, rng, ValueRegex(), WrongValues, "a value of the wrong type");
            case 6: return Replace(lines, rng, NumberRegex(), Numbers, "a number");
            case 7: return Replace(lines, rng, LinkRegex(), Links, "a link");
            case 8:
            {
                // An unknown component, in the list of an object that has components, or in place of a known one.
                var with = Enumerable.Range(0, n).Where(i => lines[i].TrimStart().StartsWith("- ", StringComparison.Ordinal) && lines[i].Contains(':')
                    && i > 0 && lines[i - 1].TrimEnd().EndsWith("components:", StringComparison.Ordinal)).ToList();
                if (with.Count == 0) return (text, null);
                int at = with[rng.Next(with.Count)];
                var name = Unknown[rng.Next(Unknown.Length)];
                if (rng.Next(2) == 0)
                {
                    lines.Insert(at, Indent(lines[at]) + $"- {name}: {{ x: 1 }}");
                    return (Join(), $"added component {name} before line {at + 1}");
                }
                lines[at] = ComponentName().Replace(lines[at], "- " + name, 1);
                return (Join(), $"renamed the component on line {at + 1} to {name}");
            }
            case 9:
            {
                // A key with a slip in it: an unknown field, an unknown object key, an unknown parameter.
                var keyed = Enumerable.Range(0, n).Where(i => KeyRegex().IsMatch(lines[i])).ToList();
                if (keyed.Count == 0) return (text, null);
                int at = keyed[rng.Next(keyed.Count)];
                lines[at] = KeyRegex().Replace(lines[at], m => m.Groups[1].Value + m.Groups[2].Value + "x:", 1);
                return (Join(), $"misspelt the key on line {at + 1}");
            }
            default:
            {
                // Noise in one character: a stray quote, bracket, colon or tab.
                const string noise = ":-[]{}#&*!|>'\"%@`,?\t$~";
                var chars = text.ToCharArray().ToList();
                int at = rng.Next(chars.Count + 1);
                char c = noise[rng.Next(noise.Length)];
                if (at < chars.Count && rng.Next(2) == 0) chars[at] = c;
                else chars.Insert(at, c);
                return (new string(chars.ToArray()), $"put '{c}' at character {at}");
            }
        }
    }

    static (string, string?) Replace(List<string> lines, Random rng, Regex pattern, string[] choices, string what)
    {
        var hits = new List<(int Line, Match M)>();
        for (int i = 0; i < lines.Count; i++)
            foreach (Match m in pattern.Matches(lines[i])) hits.Add((i, m));
        if (hits.Count == 0) return (string.Join('\n', lines), null);
        var (line, hit) = hits[rng.Next(hits.Count)];
        var g = hit.Groups["v"];
        var by = choices[rng.Next(choices.Length)];
        lines[line] = lines[line][..g.Index] + by + lines[line][(g.Index + g.Length)..];
        return (string.Join('\n', lines), $"line {line + 1}: {what} '{g.Value}' became {by}");
    }

    static string Indent(string line) => line[..(line.Length - line.TrimStart().Length)];

    /// <summary>The value after "key: " up to the end of the line or of its item in a flow mapping or list.</summary>
    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*:\s+(?<v>\[[^\]\[]*\]|""[^""]*""|[^,{}\[\]\s#][^,{}\[\]#]*?)(?=\s*(,|\}|$|#))")]
    private static partial Regex ValueRegex();

    [GeneratedRegex(@"(?<![A-Za-z0-9_.$])(?<v>-?\d+(\.\d+)?([eE][-+]?\d+)?)(?![A-Za-z0-9_.])")]
    private static partial Regex NumberRegex();

    [GeneratedRegex(@"(?<v>""@[^""]*"")")]
    private static partial Regex LinkRegex();

    [GeneratedRegex(@"-\s+[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex ComponentName();

    [GeneratedRegex(@"^(\s*(?:-\s+)?)([A-Za-z_][A-Za-z0-9_]*):")]
    private static partial Regex KeyRegex();
}

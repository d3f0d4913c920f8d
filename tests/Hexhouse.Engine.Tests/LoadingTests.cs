/*
 * Checks the way from YAML text to a running scene: the errors broken data gives and where, what
 * good data builds, and when parsed files and compiled templates are reused. Smaller tests hand
 * strings to SceneLoader with a LoaderContext that takes its prefabs from a table. Larger ones
 * read the good fixture folder, or a temporary copy with a second scene, through a YamlSceneSource
 * and a headless Runtime. Expected line numbers count from the first line of each YAML string, so
 * a line added to a scene or prefab text moves them.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class LoadingTests
{
    /// <summary>
    /// Built from the test assembly alone, yet scenes loaded with it can also name engine
    /// components such as Light and BoxCollider.
    /// </summary>
    static readonly ComponentCatalog Catalog = new([typeof(LoadingTests).Assembly]);

    static readonly Dictionary<string, string> Prefabs = new()
    {
        ["post"] = """
            params:
              name: Post
              height: 1
            object:
              name: $name
              scale: [1, $height, 1]
            """,
        ["sign"] = """
            params:
              text: required
            object:
              name: Sign
              components:
                - LdProbe: { Words: $text }
            """,
        ["broken"] = """
            object:
              name: Broken
              components:
                - LdProbe: { Sped: 1 }
            """,
        // Each default uses the one before ten times: worked out naively that is 10^16 look-ups.
        ["grow"] = "params:\n  p0: 1\n"
            + string.Concat(Enumerable.Range(1, 16).Select(i => $"  p{i}: \"${{{string.Join(" + ", Enumerable.Repeat($"p{i - 1}", 10))}}}\"\n"))
            + "object:\n  name: Grown\n  layer: $p16\n",
        ["ring1"] = """
            object:
              name: R1
              children:
                - prefab: ring2
            """,
        ["ring2"] = """
            object:
              name: R2
              children:
                - prefab: ring1
            """,
    };

    /// <summary>
    /// A new context for each call, so converters or readers changed by one test do not reach
    /// another. An unknown prefab name gives null, which the loader reports as a missing file.
    /// </summary>
    static LoaderContext Context() => new(Catalog)
    {
        PrefabReader = name => Prefabs.GetValueOrDefault(name),
        SoundResolver = name => name == "creak" ? new SoundClip(name, 1f) : null,
    };

    /// <summary>
    /// Fails the test if the load succeeds. The scene path is only a label for the errors, since
    /// the text is passed in directly.
    /// </summary>
    static IReadOnlyList<SceneError> Errors(string yaml)
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", yaml, Context()));
        return e.Errors;
    }

    static string Lines(IEnumerable<SceneError> errors) => string.Join("\n", errors);

    // Billion laughs: nine aliases per level would expand to 10^9 strings if anything followed them.
    static readonly string AliasBomb = "a: &a [lol, lol, lol, lol, lol, lol, lol, lol, lol]\n"
        + string.Concat("bcdefghi".Select((c, i) => $"{c}: &{c} [{string.Join(", ", Enumerable.Repeat("*" + "abcdefghi"[i], 9))}]\n"))
        + "objects: []\n";

    public static TheoryData<string, string, string, int, string> BrokenCases => new()
    {
        {
            "unknown field", """
            objects:
              - name: A
                components:
                  - LdProbe: { Count: 1, Cuont: 2 }
            """, "scenes/t.yaml", 4, "scenes/t.yaml:4: /A: LdProbe has no field 'Cuont' (did you mean Count?)"
        },
        {
            "unknown component", """
            objects:
              - name: A
                components:
                  - LdProbee
            """, "scenes/t.yaml", 4, "/A: unknown component type 'LdProbee' (did you mean LdProbe?)"
        },
        {
            "required link not set", """
            objects:
              - name: Room
                children:
                  - name: A
                    components:
                      - LdProbe
                      - LdOne: { Box: ~ }
            """, "scenes/t.yaml", 7, "/Room/A: field Target of LdOne is a scene link that is not set"
        },
        {
            "link to nothing", """
            objects:
              - name: A
                components:
                  - LdOne:
                      Target: "@/A/Nope"
            """, "scenes/t.yaml", 5, "field Target of LdOne: link @/A/Nope points to nothing: /A has no child 'Nope'"
        },
        {
            "ambiguous name", """
            objects:
              - name: A
                children: [{ name: Lamp }]
              - name: B
                children: [{ name: Lamp }]
                components:
                  - LdOne: { Target: "@Lamp" }
            """, "scenes/t.yaml", 7, "field Target of LdOne: link @Lamp is ambiguous: 2 objects are named 'Lamp' (/A/Lamp, /B/Lamp)"
        },
        {
            "component link of a type the object lacks", """
            objects:
              - name: A
                components:
                  - LdOne: { Target: "@A", Box: "@/A:BoxCollider" }
            """, "scenes/t.yaml", 4, "link @/A:BoxCollider: /A has no BoxCollider (it has LdOne)"
        },
        {
            "text where a number goes", """
            objects:
              - name: A
                components:
                  - LdProbe:
                      Speed: fast
            """, "scenes/t.yaml", 5, "field Speed of LdProbe: expected a number, got 'fast'"
        },
        {
            "quoted number", """
            objects:
              - name: A
                layer: "3"
            """, "scenes/t.yaml", 3, "layer: expected a whole number, got the text \"3\""
        },
        {
            "vector length", """
            objects:
              - name: A
                position: [1, 2]
            """, "scenes/t.yaml", 3, "position: expected 3 numbers [x, y, z], got a list of 2"
        },
        {
            "not finite", """
            objects:
              - name: A
                scale: [1, .nan, NaN]
            """, "scenes/t.yaml", 3, "scale: expected a finite number, got NaN"
        },
        {
            "layer out of range", """
            objects:
              - name: A
                layer: 32
            """, "scenes/t.yaml", 3, "layer: expected a layer 0..31, got 32"
        },
        {
            "enum name", """
            objects:
              - name: A
                components:
                  - LdProbe: { Mood: angri }
            """, "scenes/t.yaml", 4, "expected one of Calm, Angry, got 'angri' (did you mean Angry?)"
        },
        {
            "duplicate sibling name", """
            objects:
              - name: A
                children:
                  - name: Lamp
                  - name: Lamp
            """, "scenes/t.yaml", 5, "/A/Lamp: duplicate name 'Lamp' among the children of /A"
        },
        {
            "duplicate key", """
            objects:
              - name: A
                tag: x
                tag: y
            """, "scenes/t.yaml", 4, "duplicate key 'tag' (first at line 3)"
        },
        {
            "unknown object key", """
            objects:
              - name: A
                postion: [1, 2, 3]
            """, "scenes/t.yaml", 3, "/A: unknown key 'postion' on an object (did you mean position?)"
        },
        {
            "unknown prefab parameter", """
            objects:
              - prefab: post
                with: { heigth: 2 }
            """, "scenes/t.yaml", 3, "prefab post has no parameter 'heigth' (did you mean height?)"
        },
        {
            "bad parameter value is reported where it is given", """
            objects:
              - prefab: post
                with:
                  height: tall
            """, "scenes/t.yaml", 4, "/Post: scale: expected a number, got 'tall' (given as parameter height of prefab post, used at prefabs/post.yaml:6)"
        },
        {
            "required prefab parameter", """
            objects:
              - prefab: sign
            """, "scenes/t.yaml", 2, "prefab sign needs parameter 'text'"
        },
        {
            "error inside a prefab", """
            objects:
              - name: Room
                children:
                  - prefab: broken
            """, "prefabs/broken.yaml", 4, "prefabs/broken.yaml:4: /Room/Broken: LdProbe has no field 'Sped' (did you mean Speed?) (prefab broken used at scenes/t.yaml:4)"
        },
        {
            "prefab cycle", """
            objects:
              - prefab: ring1
            """, "prefabs/ring2.yaml", 4, "prefab cycle: ring1 -> ring2 -> ring1"
        },
        {
            "parameters built on parameters", """
            objects:
              - prefab: grow
            """, "prefabs/grow.yaml", 21, "/Grown: layer: expected a layer 0..31, got 10000000000000000"
        },
        {
            "missing prefab", """
            objects:
              - prefab: nope
            """, "scenes/t.yaml", 2, "no prefab 'nope' (prefabs/nope.yaml is missing)"
        },
        {
            "handler method missing", """
            objects:
              - name: A
                components:
                  - LdMenu: { onClick: LdMenu.btnGoo }
            """, "scenes/t.yaml", 4, "handler LdMenu.btnGoo: LdMenu has no public method btnGoo (did you mean btnGo?)"
        },
        {
            "handler of the wrong signature", """
            objects:
              - name: A
                components:
                  - LdMenu: { onPick: LdMenu.wrong }
            """, "scenes/t.yaml", 4, "handler LdMenu.wrong: LdMenu.wrong must take no argument or one Int32"
        },
        {
            "scene data refused by OnLoaded", """
            objects:
              - name: A
                components:
                  - LdProbe
                  - LdCheck: { Min: -1 }
            """, "scenes/t.yaml", 5, "/A: LdCheck: Min must not be negative"
        },
        {
            "YAML syntax error", """
            objects:
              - name: A
                tag: x: y
            """, "scenes/t.yaml", 3, "YAML syntax error"
        },
        {
            "unquoted link", """
            objects:
              - name: A
                components:
                  - LdOne: { Target: @A }
            """, "scenes/t.yaml", 4, "(a link starts with @ and must be quoted: \"@/Path\")"
        },
        { "empty file", "# nothing here\n", "scenes/t.yaml", 1, "the file is empty" },
        { "alias bomb", AliasBomb, "scenes/t.yaml", 2, "aliases (*a) are not allowed in scene data" },
        { "deep nesting", "objects: " + new string('[', 20000) + new string(']', 20000) + "\n", "scenes/t.yaml", 1, "nested deeper than 100 levels" },
    };

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void Broken_data_gives_an_error_at_its_file_and_line(string what, string yaml, string file, int line, string text)
    {
        var errors = Errors(yaml);
        // One matching error is enough, since a fault may bring others with it; the full list is
        // printed when none matches.
        Assert.True(errors.Any(e => e.File == file && e.Line == line && e.ToString().Contains(text, StringComparison.Ordinal)),
            $"{what}: wanted {file}:{line} with \"{text}\", got:\n{Lines(errors)}");
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        var errors = Errors("""
            objects:
              - name: A
                components:
                  - LdProbe: { Speed: fast }
                  - Nothing
                  - LdOne: { Target: "@/Elsewhere" }
              - name: B
                position: [1, 2, 3, 4]
                components:
                  - LdOne
                children:
                  - prefab: post
                    with: { size: 1 }
            """);
        // One error for each fault: 4 text for a number, 5 an unknown component, 6 a link to
        // nothing, 8 four numbers for a position, 10 a required link left out, 13 an unknown
        // parameter. Sorting leaves the order of reporting open, but a missing, extra or repeated
        // error fails.
        Assert.Equal([4, 5, 6, 8, 10, 13], errors.Select(e => e.Line).Order());
    }

    /// <summary>Tests' small scenes may leave links out; every link they do write is still checked.</summary>
    [Fact]
    public void A_load_that_leaves_links_unset_still_checks_the_links_it_sets()
    {
        const string Yaml = """
            objects:
              - name: A
                components:
                  - LdLinks: { Target: "@/A" }
              - name: B
                components:
                  - LdLinks: { Target: "@/Nowhere", Probe: "@/A", Anchor: "@/A:LdProbe" }
            """;
        var strict = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", Yaml, Context())).Errors;
        // Without the option, a link that is left out is an error of its own.
        Assert.Contains(strict, e => e.Line == 4 && e.Message.Contains("field Probe of LdLinks is a scene link that is not set"));

        var errors = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", Yaml, new LoaderContext(Catalog) { LeaveLinksUnset = true })).Errors;
        Assert.Equal(
            [
                "scenes/t.yaml:7: /B: field Target of LdLinks: link @/Nowhere points to nothing: there is no root object 'Nowhere'",
                "scenes/t.yaml:7: /B: field Probe of LdLinks: link @/A: /A has no LdProbe (it has LdLinks)",
                "scenes/t.yaml:7: /B: field Anchor of LdLinks: a Transform link takes no ':LdProbe'",
            ],
            errors.Select(e => e.ToString()));

        // The replacements mend the scene: Target now points to A, Probe is dropped, and Anchor
        // names the object without a component.
        var scene = SceneLoader.Load("scenes/t.yaml", Yaml.Replace("@/Nowhere", "@/A").Replace("Probe: \"@/A\", Anchor: \"@/A:LdProbe\"", "Anchor: \"@/A\""),
            new LoaderContext(Catalog) { LeaveLinksUnset = true });
        var b = scene.Find("/B")!.GetComponent<LdLinks>()!;
        Assert.Same(scene.Find("/A"), b.Target);
        // A link left out under this option stays null, although the field is not marked optional.
        Assert.Null(b.Probe);
    }

    /// <summary>Parsed files are kept between loads by their text: an edit is seen at once, and a broken file
    /// reports its errors, with the use that met them, at every load.</summary>
    [Fact]
    public void A_file_loaded_again_is_read_as_it_is_now()
    {
        // The reader below captures this variable, so assigning to it acts like editing the file
        // on disk.
        string post = "object:\n  name: Post\n  layer: 3\n";
        // Each load gets a fresh context, so whatever is kept between loads lives outside it.
        var ctx = () => new LoaderContext(Catalog) { PrefabReader = name => name == "kept-post" ? post : null };
        const string Scene = "objects:\n  - prefab: kept-post\n";
        Assert.Equal(3, SceneLoader.Load("scenes/k.yaml", Scene, ctx()).Find("/Post")!.Layer);
        post = post.Replace("layer: 3", "layer: 4");
        // The name is the same and the text differs: a cache keyed by name alone would still
        // answer 3.
        Assert.Equal(4, SceneLoader.Load("scenes/k.yaml", Scene, ctx()).Find("/Post")!.Layer);

        post = "object:\n  name: Post\n  layer: 4\n  layer: 5\n";
        // The second round meets a text that has already failed once. It must give the same single
        // error, including the place that used the prefab, and not an empty or shortened report.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/k.yaml", Scene, ctx()));
            Assert.Equal("prefabs/kept-post.yaml:4: /: duplicate key 'layer' (first at line 3) (prefab kept-post used at scenes/k.yaml:2)", Assert.Single(e.Errors).ToString());
        }
    }

    [Fact]
    public void Past_the_cap_the_load_stops_and_says_so()
    {
        // Every object has exactly one fault, a layer outside 0..31, so 150 errors would be due.
        var yaml = "objects:\n" + string.Concat(Enumerable.Range(0, 150).Select(i => $"  - {{ name: O{i}, layer: 99 }}\n"));
        var errors = Errors(yaml);
        // The 100 errors allowed plus the closing message that says the load stopped.
        Assert.Equal(101, errors.Count);
        Assert.Equal("stopped after 100 errors", errors[^1].Message);
    }

    [Fact]
    public void Value_converters_come_from_the_type_or_from_registration()
    {
        var ctx = Context();
        // Splitting "2x3" gives exactly two parts and matches the pattern; "big" gives one part
        // and falls to the exception, whose message ends up in the error list.
        ctx.Converters.Register(typeof(LdSize), (node, _) =>
            SceneValueConverter.Name(node, "a size WxH").Split('x') is [var w, var h] ? new LdSize(float.Parse(w), float.Parse(h)) : throw new SceneDataException("write a size as WxH"));
        var scene = SceneLoader.Load("scenes/t.yaml", """
            objects:
              - name: A
                components:
                  - LdPainted: { Skin: tex_wood, Layers: [tex_a, tex_b], Size: 2x3 }
            """, ctx);
        var p = scene.First<LdPainted>()!;
        // Skin and Layers go through the converter named on LdTexture, the array one element at a
        // time; Size goes through the one registered above.
        Assert.Equal(("tex_wood", "tex_b", new LdSize(2, 3)), (p.Skin!.Name, p.Layers[1].Name, p.Size));

        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", """
            objects:
              - name: A
                components:
                  - LdPainted:
                      Layers: [tex_a, stone]
                      Size: big
            """, ctx));
        // The converters throw bare messages, and the loader adds file, line, object and field.
        // Elements count from 0, so stone is element 1. Both faults are reported, so a failed
        // conversion does not end the load.
        Assert.Equal(
            ["scenes/t.yaml:5: /A: element 1 of field Layers of LdPainted: no texture 'stone'", "scenes/t.yaml:6: /A: field Size of LdPainted: write a size as WxH"],
            e.Errors.Select(x => x.ToString()));
    }

    /// <summary>
    /// Loads the fixture scene by its index in the source's name list. The caller also gets the
    /// runtime, which is headless and silent, so no window or sound device is needed.
    /// </summary>
    static Scene LoadGood(out Runtime rt)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "fixtures", "good");
        var source = new YamlSceneSource(content, ["good"], [typeof(LoadingTests).Assembly]);
        rt = new Runtime(source, new Application { IsHeadless = true }, AudioSystem.Silent(), 1);
        rt.LoadScene(0);
        return rt.Scene;
    }

    [Fact]
    public void A_good_scene_builds_its_tree_values_links_and_handlers()
    {
        var scene = LoadGood(out var rt);
        Assert.Equal("good", scene.Name);
        // Depth first: a parent comes before its children, and a child's whole subtree before the
        // next sibling.
        Assert.Equal(
            ["/Control", "/House", "/House/Door1", "/House/Door1/Knob", "/House/Door2", "/House/Door2/Knob", "/House/Lamp"],
            scene.Objects.Select(o => o.Path));

        var house = scene.Find("/House")!;
        Assert.Equal(("building", 3, true), (house.Tag, house.Layer, house.IsStatic));
        Assert.Equal(new Vector3(1, 0, -2), house.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), house.Transform.LocalScale);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows for
        // rounding, which an exact comparison would not.
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), house.Transform.LocalRotation) > 0.99999f);

        // Prefab uses: parameters, ${...} arithmetic, a prefab inside a prefab, overrides and additions.
        var door1 = scene.Find("/House/Door1")!;
        var door2 = scene.Find("/House/Door2")!;
        Assert.Equal("dor", door1.Tag);
        Assert.Equal(new Vector3(3, 0, 2), door1.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.9f, 2, 0.1f), door1.GetComponent<BoxCollider>()!.Size);
        // Compared to five decimals, because the value is worked out in floating point.
        Assert.Equal(0.4f, scene.Find("/House/Door1/Knob")!.Transform.LocalPosition.X, 5);
        Assert.Equal("knob at 0.45", scene.Find("/House/Door2/Knob")!.GetComponent<LdProbe>()!.Words);
        Assert.False(door2.ActiveSelf);
        Assert.True(door1.ActiveSelf);
        Assert.Equal([typeof(BoxCollider), typeof(Camera)], door2.Components.Select(c => c.GetType()));

        var lamp = scene.Find("/House/Lamp")!;
        var p = lamp.GetComponent<LdProbe>()!;
        Assert.Equal((3, 2.5f, 1e10, true, "it's dark", LdMood.Angry), (p.Count, p.Speed, p.Big, p.Flag, p.Words, p.Mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.V2, p.V3));
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 128 / 255f), p.Tint);
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 0, 90), p.Turn) > 0.99999f);
        Assert.Equal([0.5f, 1, 2], p.Weights);
        Assert.Equal(["a", "b"], p.Names);
        Assert.Equal(7, p.Maybe);
        var sound = lamp.GetComponent<SoundSource>()!;
        Assert.Equal(("creak", 0.5f, true), (sound.Clip!.Name, sound.Volume, sound.Loop));

        var links = scene.First<LdLinks>()!;
        // Links of each kind must give the very object in this scene: a GameObject, a Transform, a
        // component by its type, and a field of the base type Collider holding a BoxCollider.
        Assert.Same(door2, links.Target);
        Assert.Same(scene.Find("/House/Door1/Knob")!.Transform, links.Anchor);
        Assert.Same(p, links.Probe);
        Assert.Same(door1.GetComponent<BoxCollider>(), links.Box);
        Assert.Equal([door1, door2], links.Doors);
        // Cam is marked optional, so the load passes with it unset.
        Assert.Null(links.Cam);
        // Shows that the links were in place before OnLoaded ran, not just by the end of the load.
        Assert.True(links.LinksSetWhenLoaded);

        var menu = scene.First<LdMenu>()!;
        Assert.True(menu.onClick.IsBound && menu.onPick.IsBound);
        menu.onClick.Invoke();
        menu.onPick.Invoke(2);
        // One click and the pick of 2 reached this very component, so the handlers are bound to
        // the instance in the scene.
        Assert.Equal((1, 2), (menu.Clicks, menu.Picked));
        Assert.Same(rt, scene.Runtime);
    }

    [Fact]
    public void A_scene_file_that_is_missing_or_broken_leaves_the_running_scene_alone()
    {
        var scene = LoadGood(out var rt);
        // A random name keeps runs at the same time from sharing the folder.
        var dir = Path.Combine(Path.GetTempPath(), "hexhouse-loading-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "bad.yaml"), "objects:\n  - name: A\n    components: [LdOne]\n");
            // No file is written for gone, so index 0 is the broken scene and index 1 the missing
            // one.
            var source = new YamlSceneSource(dir, ["bad", "gone"], [typeof(LoadingTests).Assembly]);
            var bad = Assert.Throws<SceneLoadException>(() => source.Build(0, rt));
            Assert.Equal("scenes/bad.yaml:3: /A: field Target of LdOne is a scene link that is not set", Assert.Single(bad.Errors).ToString());
            var gone = Assert.Throws<SceneLoadException>(() => source.Build(1, rt));
            // A missing file comes back as a scene error with its path, not as an IO exception.
            Assert.Equal("scenes/gone.yaml", Assert.Single(gone.Errors).File);
            // Build only returns or throws; it does not replace the scene the runtime holds.
            Assert.Same(scene, rt.Scene);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A copy of the good fixture with a second scene and a settings file, each as given.</summary>
    static string ContentWith(string second, string? settings)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "fixtures", "good");
        var dir = Directory.CreateTempSubdirectory("hexhouse-start-").FullName;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(dir, "scenes", "second.yaml"), second);
        // With null no settings file is added to the copy.
        if (settings != null) File.WriteAllText(Path.Combine(dir, "settings.yaml"), settings);
        return dir;
    }

    /// <summary>
    /// The order of the names gives the scene index: 0 is good, 1 is second. The settings list asks
    /// for one entry, home in the group links.
    /// </summary>
    static readonly GameDefinition Started = new() { SceneNames = ["good", "second"], Settings = [new("links", ["home"])] };

    /// <summary>
    /// Differs from LoadGood in passing the game definition and calling Start, which checks the
    /// settings and every listed scene before the chosen one runs.
    /// </summary>
    static Runtime StartIn(string content, int scene)
    {
        var source = new YamlSceneSource(content, Started.SceneNames, [typeof(LoadingTests).Assembly]);
        var rt = new Runtime(source, new Application { IsHeadless = true }, AudioSystem.Silent(), 1, Started);
        rt.Start(scene);
        return rt;
    }

    [Fact]
    public void A_game_starts_on_its_scene_with_the_others_checked_and_the_settings_read()
    {
        const string second = "objects:\n  - name: Other\n    components:\n      - SoundSource: { Clip: creak }\n";
        var rt = StartIn(ContentWith(second, "links:\n  home: https://a.example/\n"), 0);
        Assert.Equal("good", rt.Scene.Name);
        // The second scene is checked but not added to the running one.
        Assert.Null(rt.Scene.Find("Other"));
        Assert.Equal("https://a.example/", rt.Settings.Url("links", "home"));
    }

    [Fact]
    public void A_broken_file_anywhere_stops_the_start_with_every_problem_of_every_file()
    {
        // The started scene is the second: the first is checked like any other.
        var content = ContentWith("objects:\n  - name: A\n    components: [LdOne]\n", "links:\n  home: gopher://a.example/\n");
        // Appended as one more root object, so this relies on good.yaml ending inside its objects
        // list with items indented by two spaces.
        File.AppendAllText(Path.Combine(content, "scenes", "good.yaml"), "  - name: Extra\n    colour: red\n");
        var e = Assert.Throws<SceneLoadException>(() => StartIn(content, 1));
        // Settings come first, then the scene to be started, then the others. The line in
        // good.yaml depends on the length of the fixture, so only its file name is compared, and
        // Distinct folds repeats of it into one.
        Assert.Equal(
        [
            "settings.yaml:2: /links/home: home must be an http or https address, got 'gopher://a.example/'",
            "scenes/second.yaml:3: /A: field Target of LdOne is a scene link that is not set",
            "scenes/good.yaml",
        ], e.Errors.Select(x => x.File == "scenes/good.yaml" ? x.File : x.ToString()).Distinct());
        // Checks by its text the error that the list above reduced to a file name.
        Assert.Contains(e.Errors, x => x.File == "scenes/good.yaml" && x.Message.Contains("unknown key 'colour'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scenes_name_the_materials_of_the_folders_palette_and_a_broken_palette_stops_the_start_alone()
    {
        const string second = "objects:\n  - name: Floor\n    components:\n      - MeshRenderer: { Material: oak }\n";
        var content = ContentWith(second, "links:\n  home: https://a.example/\n");
        var palette = Path.Combine(content, Palette.FileName);
        // Oak is a material name here; its texture kind is plain, a kind the library knows.
        File.WriteAllText(palette, "materials:\n  - name: oak\n    texture: { kind: plain }\n  - name: plain\n    texture: { kind: plain }\n");
        Assert.Equal("oak", StartIn(content, 1).Scene.Find("Floor")!.GetComponent<MeshRenderer>()!.Material);

        // Without the file only plain is known, and the scene's material is the error.
        File.Delete(palette);
        // Each StartIn makes a new source and runtime, so the deleted palette cannot live on from
        // the start before.
        var missing = Assert.Throws<SceneLoadException>(() => StartIn(content, 1));
        Assert.Contains(missing.Errors, x => x.ToString().StartsWith("scenes/second.yaml:4: /Floor:", StringComparison.Ordinal)
            && x.Message.Contains("material 'oak' is not one of: plain", StringComparison.Ordinal));

        // A broken palette is the one error: the scenes' materials cannot be judged without it.
        File.WriteAllText(palette, "materials:\n  - name: oak\n    texture: { kind: oak }\n  - name: plain\n    texture: { kind: plain }\n");
        // Only the texture kind of oak is wrong now; the scene is unchanged and still names oak.
        var broken = Assert.Throws<SceneLoadException>(() => StartIn(content, 1));
        // The kinds are read from the library, so adding one there does not break this test. The
        // exact list also proves that the scene's use of oak brings no second error.
        Assert.Equal(["materials.yaml:3: /oak: unknown texture kind oak (the kinds are " + string.Join(", ", MaterialLibrary.Kinds.Keys) + ")"],
            broken.Errors.Select(x => x.ToString()));
    }

    [Fact]
    public void Loads_from_one_folder_share_a_prefab_only_while_its_text_stays_the_same()
    {
        var content = ContentWith("objects:\n  - prefab: knob\n    with: { side: 2 }\n", null);
        var source = new YamlSceneSource(content, ["good", "second"], [typeof(LoadingTests).Assembly]);
        var rt = new Runtime(source, new Application { IsHeadless = true }, AudioSystem.Silent(), 1);
        // Builds the second scene anew on each call, always through the same source, so anything
        // the source keeps between builds is put to the test.
        string Words() => source.Build(1, rt).Find("Knob")!.GetComponent<LdProbe>()!.Words;
        var knob = Path.Combine(content, "prefabs", "knob.yaml");

        Assert.Equal("knob at 2", Words());
        // Same path and same source, new text: the next build must not use the prefab parsed
        // before.
        File.WriteAllText(knob, File.ReadAllText(knob).Replace("knob at", "handle at"));
        Assert.Equal("handle at 2", Words());
        // A broken file is reported by every load that meets it, not only the first.
        File.WriteAllText(knob, File.ReadAllText(knob).Replace("object:", "object: [oops"));
        for (int i = 0; i < 2; i++)
            Assert.Contains(Assert.Throws<SceneLoadException>(() => source.Build(1, rt)).Errors, e => e.File == "prefabs/knob.yaml" && e.Message.Contains("YAML syntax error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_is_compiled_once_and_every_build_of_it_is_a_scene_of_its_own()
    {
        // Links of several kinds lead to one object: the GameObject itself, its Transform, two
        // components picked by field type, and an array that reaches it once by name and once by
        // path.
        const string second = "objects:\n  - name: Door\n    components: [LdProbe, BoxCollider]\n  - name: Hub\n    components:\n"
            + "      - LdLinks: { Target: \"@Door\", Anchor: \"@Door\", Probe: \"@Door\", Box: \"@Door\", Doors: [\"@Door\", \"@/Door\"] }\n"
            + "      - LdMenu: { onClick: LdMenu.btnGo, onPick: LdMenu.pick }\n";
        var source = new YamlSceneSource(ContentWith(second, null), Started.SceneNames, [typeof(LoadingTests).Assembly]);
        var rt = new Runtime(source, new Application { IsHeadless = true }, AudioSystem.Silent(), 1);
        // Starts scene 0 only; the scene under test is index 1, which this call has checked but
        // not loaded.
        rt.Start(0);
        // The start's check compiled the second scene; its loads take that template as long as the files stay the same.
        var template = source.Template(1, rt);
        var (a, b) = (source.Build(1, rt), source.Build(1, rt));
        // The files have not changed, so two builds later the source still hands out the same
        // template object.
        Assert.Same(template, source.Template(1, rt));

        var (la, lb) = (a.First<LdLinks>()!, b.First<LdLinks>()!);
        // Both array entries, by name and by path, lead to the Door of scene a and not to one held
        // by the template.
        Assert.Equal([a.Find("Door")!, a.Find("Door")!], la.Doors);
        Assert.Same(b.Find("Door"), lb.Target);
        Assert.Same(b.Find("Door")!.GetComponent<LdProbe>(), lb.Probe);
        // An array shared through the template would let one scene's change show up in the other.
        Assert.NotSame(la.Doors, lb.Doors);
        var (ma, mb) = (a.First<LdMenu>()!, b.First<LdMenu>()!);
        ma.onClick.Invoke();
        ma.onPick.Invoke(3);
        // The handlers of a act on a's own menu: one click and a pick of 3 there, while b keeps
        // its starting values 0 and -1.
        Assert.Equal((1, 3, 0, -1), (ma.Clicks, ma.Picked, mb.Clicks, mb.Picked));
    }

    /// <summary>
    /// Engine fields written the old lower-case way still load, as the new spelling would, with one warning per
    /// place naming the file (the prefab's own inside a prefab), the line and the new name; both spellings at once
    /// is an error, and a key that was never a field is still refused.
    /// </summary>
    [Fact]
    public void An_engine_field_in_its_old_spelling_loads_with_a_warning_naming_the_new_one()
    {
        var ctx = Context();
        ctx.PrefabReader = name => name == "lamp" ? "params:\n  name: required\nobject:\n  name: $name\n  components: [{ Light: { intensity: 3 } }]\n" : null;
        const string yaml = """
            objects:
              - name: Door
                components:
                  - Light: { intensity: 2, Range: 5 }
                  - AnimationController:
                      clips: [{ trigger: open, Rotation: [0, 90, 0] }]
              - prefab: lamp
                with: { name: LampA }
              - prefab: lamp
                with: { name: LampB }
            """;
        // Compiling and instantiating are separate calls here because the warnings are read from
        // the template, not from the scene.
        var template = SceneLoader.Compile("scenes/t.yaml", yaml, ctx);
        var scene = template.Instantiate(ctx, "t", 0);
        var door = scene.Find("Door")!;
        // One field in the old spelling and one in the new, side by side: both values arrive.
        Assert.Equal((2f, 5f), (door.GetComponent<Light>()!.Intensity, door.GetComponent<Light>()!.Range));
        Assert.Equal("open", door.GetComponent<AnimationController>()!.Clips.Single().Trigger);
        Assert.Equal((3f, 3f), (scene.Find("LampA")!.GetComponent<Light>()!.Intensity, scene.Find("LampB")!.GetComponent<Light>()!.Intensity));
        Assert.Equal(
            [
                "scenes/t.yaml:4: /Door: Light field 'intensity' is now written 'Intensity'; the old spelling will stop loading",
                "scenes/t.yaml:6: /Door: AnimationController field 'clips' is now written 'Clips'; the old spelling will stop loading",
                "scenes/t.yaml:6: /Door: AnimationClip field 'trigger' is now written 'Trigger'; the old spelling will stop loading",
                "prefabs/lamp.yaml:5: /LampA: Light field 'intensity' is now written 'Intensity'; the old spelling will stop loading (prefab lamp used at scenes/t.yaml:7)",
            ],
            template.Warnings.Select(w => w.ToString()));

        Assert.Equal(
            [
                "scenes/t.yaml:3: /Door: Light field Intensity is written twice (once as 'intensity')",
                "scenes/t.yaml:3: /Door: element 0 of field Clips of AnimationController: field Trigger of AnimationClip is written twice (once as 'trigger')",
                "scenes/t.yaml:4: /Door: Light has no field 'Intensty' (did you mean Intensity?)",
            ],
            Errors("""
                objects:
                  - name: Door
                    components: [{ Light: { intensity: 2, Intensity: 3 } }, { AnimationController: { Clips: [{ trigger: a, Trigger: b, Rotation: [0, 1, 0] }] } },
                      { Light: { Intensty: 1 } }]
                """).Select(e => e.ToString()));
    }

    /// <summary>
    /// Scene data names engine fields in .NET casing, and each old spelling a class keeps names one of its
    /// members, so the loader's fallback and the digest's old names can never point at nothing.
    /// </summary>
    [Fact]
    public void Engine_scene_fields_are_written_in_dotnet_casing_and_every_former_name_is_a_member()
    {
        // Public components, and public types marked as scene records, such as could stand inside
        // a component's list.
        var types = typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsPublic && (typeof(Component).IsAssignableFrom(t) || t.IsDefined(typeof(SceneRecordAttribute), false)));
        // Collects type and key, such as Light.intensity, so that a failure names the offenders.
        var lower = types.SelectMany(t => MemberSchema.Of(t).Settable.Keys.Where(k => char.IsLower(k[0])).Select(k => $"{t.Name}.{k}"));
        Assert.Empty(lower);
        // Goes through every type of the assembly, not only the public ones picked out above.
        foreach (var t in typeof(Component).Assembly.GetTypes())
            if (t.GetCustomAttributes(typeof(FormerNamesAttribute), false).SingleOrDefault() is FormerNamesAttribute former)
                foreach (var old in former.Names)
                    Assert.True(MemberSchema.Of(t).Formerly(old)?.Name == char.ToUpperInvariant(old[0]) + old[1..], $"{t.Name}: former name '{old}' names no member");
    }

    /// <summary>Whatever the bytes, the loader answers with a scene or a list of errors, never a crash.</summary>
    [Fact]
    public void Mangled_scene_data_never_escapes_as_another_exception()
    {
        var good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "good", "scenes", "good.yaml"));
        var prefabDir = Path.Combine(AppContext.BaseDirectory, "fixtures", "good", "prefabs");
        // The fixed seed repeats the same sequence of edits, so a failing round can be run again.
        var rng = new Random(12345);
        // Mostly characters with a meaning in YAML or in the loader's own notation, such as
        // brackets, anchors, quotes, @ and $, which are likelier to upset a parser than letters.
        const string noise = ":-[]{}#&*!|>'\"%@`,? \n\t$0.9x~";
        for (int round = 0; round < 400; round++)
        {
            var chars = good.ToCharArray().ToList();
            // One to three edits, since the upper bound of Next is exclusive. So few leave most of
            // the file intact, and the damage can get past the parser to the later steps.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                int at = rng.Next(chars.Count);
                // Removes, inserts or overwrites one character. The position is drawn anew from
                // the current length, so it stays valid after a removal.
                switch (rng.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, noise[rng.Next(noise.Length)]); break;
                    default: chars[at] = noise[rng.Next(noise.Length)]; break;
                }
            }
            // Any sound name resolves, so the clip names in the fixture give no errors. A prefab
            // name damaged by an edit finds no file and gives null, the reader's answer for a
            // missing prefab.
            var ctx = new LoaderContext(Catalog, Path.Combine(AppContext.BaseDirectory, "fixtures", "good"))
            {
                SoundResolver = name => new SoundClip(name, 1f),
                PrefabReader = name => File.Exists(Path.Combine(prefabDir, name + ".yaml")) ? File.ReadAllText(Path.Combine(prefabDir, name + ".yaml")) : null,
            };
            // Only SceneLoadException is caught: any other type fails the test. A round that loads
            // without error is fine too, since some edits leave valid data.
            try
            {
                SceneLoader.Load("scenes/good.yaml", new string(chars.ToArray()), ctx);
            }
            catch (SceneLoadException e)
            {
                Assert.NotEmpty(e.Errors);
                // Lines count from 1, so a 0 would mean an error that lost its place.
                Assert.All(e.Errors, err => Assert.True(err.Line >= 1, err.ToString()));
            }
        }
    }
}

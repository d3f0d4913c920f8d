/*
 * Checks Palette from YAML text to generated pixels, with one valid text as the base of nearly all
 * cases. Tests parse Good as it stands or after a string Replace, so a bad case departs from a
 * valid file in one known place and its error can be pinned to a line. Only the last test goes
 * through Palette.Load and a folder on disk. The tests share nothing but the constant text, so
 * they can run in any order.
 */
namespace Hexhouse.Engine.Tests;

/// <summary>The palette file: materials as data, read strictly, painted by the engine's texture kinds.</summary>
public class PaletteTests
{
    const string Good = """
        materials:
          - name: wood
            texture: { kind: wood, planks: 3, joints: true, gaps: true, light: [0.4, 0.3, 0.2], dark: [0.2, 0.1, 0.05], size: 64 }
            look: { specular: 0.2, shininess: 30, grime: 0.7 }
          - name: glass
            texture: { kind: glass, colour: [0.7, 0.8, 0.8], seed: 5 }
            look: { seeThrough: true }
          - name: plain
            texture: { kind: plain, anisotropic: true }
        """;

    [Fact]
    public void A_good_file_gives_names_looks_and_textures_in_its_order()
    {
        var p = Palette.Parse(Good);
        Assert.Equal(["wood", "glass", "plain"], p.Names);
        // Lookup by name ignores case: the file says glass.
        Assert.Equal(1, p.IndexOf("GLASS"));
        Assert.Equal(2, p.Fallback);
        Assert.Equal(new MaterialLook(0.2f, 30f, false, 0.7f), p.Look(0));
        // Left out of the look: the plain defaults.
        Assert.Equal(new MaterialLook(0.1f, 16f, true, 0.3f), p.Look(1));
        Assert.True(p.Entries[2].Anisotropic);
        var (size, px) = p.Generate(0);
        Assert.Equal(64, size);
        Assert.Equal(64 * 64 * 4, px.Length);
        // Seeds default by place in the list; one given is kept, and a seed changes the picture.
        Assert.Equal(1000, p.Entries[0].Seed);
        Assert.Equal(5, p.Entries[1].Seed);
        var reseeded = Palette.Parse(Good.Replace("seed: 5", "seed: 6"));
        Assert.NotEqual(p.Generate(1).Rgba, reseeded.Generate(1).Rgba);
        // A fresh parse with the same seed gives identical pixels, so the difference above comes
        // from the seed and not from chance between runs.
        Assert.Equal(p.Generate(1).Rgba, Palette.Parse(Good).Generate(1).Rgba);
    }

    /// <summary>
    /// An expected place is file, line, then object path. The path is the material's name, its
    /// zero-based index when the name is unusable (/1 for the second), or a bare / when the list or
    /// the whole file is at fault. A fault inside a texture or look is placed at that key's line; a
    /// missing texture is placed at the material's first line, 5 for glass.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // the file, the line, the material and the text the error must give
        { Good.Replace("planks: 3", "plank: 3"), "materials.yaml:3: /wood:", "texture kind wood has no parameter plank (its parameters: planks, joints, gaps, light, dark" },
        { Good.Replace("planks: 3, ", ""), "materials.yaml:3: /wood:", "texture kind wood needs planks (a whole number from 1 to 64)" },
        { Good.Replace("planks: 3", "planks: 300"), "materials.yaml:3: /wood:", "planks: 300 is out of range: 1 to 64" },
        { Good.Replace("planks: 3", "planks: \"3\""), "materials.yaml:3: /wood:", "planks is a whole number" },
        { Good.Replace("[0.4, 0.3, 0.2]", "[0.4, 0.3]"), "materials.yaml:3: /wood:", "light is a colour [r, g, b], each 0 to 1" },
        { Good.Replace("[0.4, 0.3, 0.2]", "[4, 0.3, 0.2]"), "materials.yaml:3: /wood:", "light is a colour" },
        { Good.Replace("size: 64", "size: 100"), "materials.yaml:3: /wood:", "size is a power of two" },
        { Good.Replace("kind: glass", "kind: glas"), "materials.yaml:6: /glass:", "unknown texture kind glas (the kinds are wood, damask" },
        { Good.Replace("shininess: 30", "shine: 30"), "materials.yaml:4: /wood:", "unknown look key shine (known: specular, shininess, seeThrough, grime)" },
        { Good.Replace("seeThrough: true", "seeThrough: yes"), "materials.yaml:7: /glass:", "seeThrough is true or false, not 'yes'" },
        { Good.Replace("specular: 0.2", "specular: 2"), "materials.yaml:4: /wood:", "specular: 2 is out of range: 0 to 1" },
        { Good.Replace("    look: { seeThrough: true }\n", "    looks: { seeThrough: true }\n"), "materials.yaml:7: /glass:", "unknown material key looks" },
        { Good.Replace("name: glass", "name: wood"), "materials.yaml:5: /wood:", "a second material wood (the first is at line 2)" },
        { Good.Replace("name: glass", "name: two words"), "materials.yaml:5: /1:", "'two words' is no material name" },
        { Good.Replace("    texture: { kind: glass, colour: [0.7, 0.8, 0.8], seed: 5 }\n", ""), "materials.yaml:5: /glass:", "a material needs a texture" },
        { Good.Replace("name: plain", "name: blank"), "materials.yaml:2: /:", "there is no material plain" },
        { Good.Replace("  - name: wood", "  - name: wood\n    name: oak"), "materials.yaml:3:", "duplicate key 'name' (first at line 2)" },
        { "materials: []", "materials.yaml:1: /:", "materials is a list of materials, at least one" },
        { "colours: {}", "materials.yaml:1: /:", "the file holds one key, materials" },
        { "", "materials.yaml:1:", "the file is empty" },
        { "materials: [oops", "materials.yaml:2:", "YAML syntax error" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_line_material_and_what_is_wrong(string text, string at, string message)
    {
        var e = Assert.Throws<SceneLoadException>(() => Palette.Parse(text));
        // Place and message must match on the same error. Only the start of one and a part of the
        // other are compared, so extra errors do not fail a case; on failure the full list is
        // printed.
        Assert.True(e.Errors.Any(err => err.ToString().StartsWith(at, StringComparison.Ordinal) && err.Message.Contains(message, StringComparison.Ordinal)),
            string.Join("\n", e.Errors));
    }

    [Theory]
    [InlineData("woood", "material 'woood' is not one of: wood, glass, plain")]
    [InlineData("", "material '' is not one of")]
    public void An_unknown_material_is_refused_with_the_names_that_exist(string material, string expected)
    {
        // The renderer needs no scene here, since Check takes the palette to compare with. An
        // empty name is refused like a misspelt one and does not turn into the fallback.
        var r = new MeshRenderer { Material = material };
        var e = Assert.Throws<SceneDataException>(() => r.Check(Palette.Parse(Good)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_content_folder_without_the_file_has_plain_alone_and_a_broken_one_stops_the_start()
    {
        var dir = Directory.CreateTempSubdirectory("hexhouse-palette-");
        try
        {
            Assert.Equal(["plain"], Palette.Load(dir.FullName).Names);
            // The folder is reused on purpose: the same Load call that just accepted a missing
            // file must now throw, as x is not a whole number.
            File.WriteAllText(Path.Combine(dir.FullName, Palette.FileName), Good.Replace("planks: 3", "planks: x"));
            var e = Assert.Throws<SceneLoadException>(() => Palette.Load(dir.FullName));
            Assert.StartsWith("materials.yaml:3: /wood:", e.Errors[0].ToString());
        }
        finally
        {
            // Deletes recursively because the folder now holds a file, and in finally so that a
            // failed assertion leaves nothing behind.
            dir.Delete(true);
        }
    }
}

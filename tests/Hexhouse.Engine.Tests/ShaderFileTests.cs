/*
 * Checks that the shipped shader folder loads with its includes expanded, and that each way of
 * breaking a copy gives an error naming the right file. The shipped folder is only read; the
 * damage is done in a temporary folder. xUnit makes a new instance of the class for each test
 * case, so a case gets its own folder and Dispose removes it afterwards.
 */
namespace Hexhouse.Engine.Tests;

/// <summary>The renderer's GLSL files as shipped beside the program, and the errors a broken folder gives.</summary>
public sealed class ShaderFileTests : IDisposable
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, Shaders.FolderName);
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-shaders-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_folder_loads_every_stage_with_its_shared_parts_put_in()
    {
        var stages = Shaders.Load(Shipped);
        Assert.Equal(9, stages.Count);
        foreach (var (name, text) in stages)
        {
            // A leftover #include would reach the GLSL compiler, which has no such directive in
            // the core language.
            Assert.DoesNotContain("#include", text);
            Assert.Contains("void main()", text);
        }
        // The mesh inputs are one file, read into both lit vertex stages.
        foreach (var stage in new[] { "lit.vert", "vertex-lit.vert" })
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(stages[stage], @"in vec3 vertexPosition;"));
        Assert.Contains("vec3 filmic(vec3 x)", stages["lit.frag"]);
        // Features go after the version line, before the body.
        Assert.StartsWith("#version 330\n#define MAX_LIGHTS 4\n#define SPECULAR 1\n", Shaders.LitFragment(4, true, false));
    }

    /// <summary>
    /// The first string is also the switch label in the test below, so the two must be changed
    /// together; a string without a label ends in ArgumentException.
    /// </summary>
    public static TheoryData<string, string, string> Breakages() => new()
    {
        // what is done to the copied folder, the file the message must name, and what it must say
        { "delete lit.frag", "shaders/lit.frag", "missing" },
        { "empty post.frag", "shaders/post.frag", "empty" },
        { "include nowhere.glsl from sky.frag", "shaders/nowhere.glsl", "missing" },
        { "filmic.glsl includes itself", "shaders/filmic.glsl", "includes itself" },
        { "version line in depth.frag", "shaders/depth.frag:1", "#version" },
        { "bad bytes in vertex-lit.frag", "shaders/vertex-lit.frag", "UTF-8" },
        { "include with a path in lit.vert", "shaders/lit.vert:1", "one file of the folder" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_folder_is_an_error_naming_the_file(string breakage, string file, string says)
    {
        // The copy starts out complete, so the one change made below is the reason for the
        // failure.
        foreach (var f in Directory.GetFiles(Shipped)) File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
        string P(string name) => Path.Combine(_dir, name);
        switch (breakage)
        {
            case "delete lit.frag": File.Delete(P("lit.frag")); break;
            // A file holding nothing but white space counts as empty.
            case "empty post.frag": File.WriteAllText(P("post.frag"), " \n"); break;
            // The error must name the file that can't be found, not sky.frag, which asks for it.
            case "include nowhere.glsl from sky.frag": File.WriteAllText(P("sky.frag"), "#include \"nowhere.glsl\"\n" + File.ReadAllText(P("sky.frag"))); break;
            // Without a check for a file already being expanded, this include would recurse
            // without end.
            case "filmic.glsl includes itself": File.AppendAllText(P("filmic.glsl"), "#include \"filmic.glsl\"\n"); break;
            case "version line in depth.frag": File.WriteAllText(P("depth.frag"), "#version 330\n" + File.ReadAllText(P("depth.frag"))); break;
            // The bytes 0xFF and 0xFE can't occur in valid UTF-8, so a strict decoder has to
            // refuse the file.
            case "bad bytes in vertex-lit.frag": File.WriteAllBytes(P("vertex-lit.frag"), [0x76, 0x6f, 0xff, 0xfe, 0x69, 0x64]); break;
            case "include with a path in lit.vert": File.WriteAllText(P("lit.vert"), "#include \"../mesh-inputs.glsl\"\n"); break;
            default: throw new ArgumentException(breakage);
        }
        var e = Assert.Throws<ShaderFileException>(() => Shaders.Load(_dir));
        Assert.Contains(file, e.Message);
        Assert.Contains(says, e.Message);
    }
}

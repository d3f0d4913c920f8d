using System.Text.Json;

namespace Hexhouse.Tests;

/// <summary>
/// The game reaches the platform only through the engine: it neither uses nor can compile against the
/// engine's libraries. Inside the engine, only engine/Platform/Raylib names the windowing library.
/// </summary>
public class SeamTests
{
    const string PlatformFolder = "engine/Platform/Raylib/";

    [Fact]
    public void Only_the_platform_folder_names_the_windowing_library()
    {
        var engine = Path.Combine(GameRun.RepoRoot, "engine");
        var naming = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(GameRun.RepoRoot, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Where(f => NamesRaylib(File.ReadAllText(Path.Combine(GameRun.RepoRoot, f))))
            .ToList();
        Assert.Contains(naming, f => f.StartsWith(PlatformFolder, StringComparison.Ordinal)); // the scan sees the files at all
        Assert.DoesNotContain(naming, f => !f.StartsWith(PlatformFolder, StringComparison.Ordinal));
    }

    // Its namespace, its types and its GL layer alike, in code or in a comment.
    static bool NamesRaylib(string text) =>
        text.Contains("raylib", StringComparison.OrdinalIgnoreCase) || text.Contains("Rlgl", StringComparison.Ordinal);

    static readonly string[] PlatformLibraries = ["Raylib-cs", "Jitter2", "YamlDotNet"];

    [Fact]
    public void The_game_assembly_references_no_platform_library()
    {
        var referenced = typeof(player).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Hexhouse.Engine", referenced);
        Assert.Empty(referenced.Intersect(PlatformLibraries));
    }

    [Fact]
    public void The_game_project_gets_the_platform_libraries_to_run_but_not_to_compile_against()
    {
        var assets = Path.Combine(GameRun.RepoRoot, "game", "obj", "project.assets.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var library in PlatformLibraries)
            {
                var entry = target.Value.EnumerateObject().SingleOrDefault(p => p.Name.StartsWith(library + "/", StringComparison.Ordinal));
                Assert.True(entry.Value.ValueKind == JsonValueKind.Object, $"{target.Name}: the game does not get {library} at all, so it cannot run");
                var compile = entry.Value.TryGetProperty("compile", out var c) ? c.EnumerateObject().Select(p => p.Name).ToList() : [];
                // NuGet writes "_._" for an asset group that is left out.
                Assert.True(compile.All(f => f.EndsWith("/_._", StringComparison.Ordinal)), $"{target.Name}: the game compiles against {library}: {string.Join(", ", compile)}");
                Assert.True(entry.Value.TryGetProperty("runtime", out var runtime) && runtime.EnumerateObject().Any(p => p.Name.EndsWith(".dll", StringComparison.Ordinal)),
                    $"{target.Name}: {library}'s code does not ship with the game");
            }
    }
}

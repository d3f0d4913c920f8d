using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The house's palette (content/materials.yaml): it loads, every texture that repeats does so without a
/// seam, and every picture hangs on a canvas of the shape it was painted for.
/// </summary>
public class PaletteTests
{
    static readonly Palette House = Palette.Load(GameRun.Content);

    public static TheoryData<string> MaterialNames() => new(House.Entries.Where(e => !e.Kind.Fitted).Select(e => e.Name));

    /// <summary>A texture that does not wrap shows a seam every metre across every floor and wall.</summary>
    [Theory]
    [MemberData(nameof(MaterialNames))]
    public void Material_textures_repeat_without_a_seam(string name)
    {
        var (size, px) = House.Generate(House.IndexOf(name));
        Assert.Equal(size * size * 4, px.Length);
        double Diff(int x0, int y0, int x1, int y1)
        {
            int i = (y0 * size + x0) * 4, j = (y1 * size + x1) * 4;
            return (Math.Abs(px[i] - px[j]) + Math.Abs(px[i + 1] - px[j + 1]) + Math.Abs(px[i + 2] - px[j + 2])) / 3.0;
        }
        double acrossSeamX = 0, insideX = 0, acrossSeamY = 0, insideY = 0;
        for (int k = 0; k < size; k++)
        {
            acrossSeamX += Diff(size - 1, k, 0, k);
            insideX += (Diff(size / 2 - 1, k, size / 2, k) + Diff(size / 4 - 1, k, size / 4, k)) / 2;
            acrossSeamY += Diff(k, size - 1, k, 0);
            insideY += (Diff(k, size / 2 - 1, k, size / 2) + Diff(k, size / 4 - 1, k, size / 4)) / 2;
        }
        // Seams may coincide with a pattern edge (planks, tiles); allow some, but not a cliff.
        Assert.True(acrossSeamX <= insideX * 2.5 + size * 2, $"{name}: left and right edges do not meet ({acrossSeamX / size:F1} vs {insideX / size:F1} per pixel)");
        Assert.True(acrossSeamY <= insideY * 2.5 + size * 2, $"{name}: top and bottom edges do not meet ({acrossSeamY / size:F1} vs {insideY / size:F1} per pixel)");
    }

    /// <summary>A picture painted for one shape and hung on another is squashed: faces go long, frames look empty.</summary>
    [Fact]
    public void Every_picture_hangs_on_a_canvas_of_the_shape_it_was_painted_for()
    {
        var rt = GameKit.Load();
        var seen = new HashSet<string>();
        var wrong = new List<string>();
        foreach (var r in rt.Scene.All<MeshRenderer>())
        {
            int i = House.IndexOf(r.Material);
            var entry = House.Entries[i];
            if (!entry.Kind.Fitted || !entry.Kind.Parameters.Any(p => p.Name == "aspect")) continue;
            seen.Add(entry.Name);
            // The picture's face is the canvas's two largest sides; its height is the upright one.
            var e = r.Size * System.Numerics.Vector3.Abs(r.Transform.LossyScale);
            float wide = MathF.Max(e.X, e.Z), high = e.Y;
            float aspect = entry.Args.Number("aspect");
            if (MathF.Abs(wide / high - aspect) > 0.1f * aspect) wrong.Add($"{r.GameObject.Path}: {entry.Name} is painted {aspect:F2} wide to 1, its canvas is {wide / high:F2}");
        }
        Assert.Empty(wrong);
        Assert.Superset(new HashSet<string> { "portraitWoman", "portraitMan", "portraitGirl", "portraitOld", "drawingHouse", "drawingFamily", "drawingNight" }, seen);
    }
}

using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The house's palette (content/materials.yaml): it loads, and every texture in it repeats without a seam.</summary>
public class PaletteTests
{
    static readonly Palette House = Palette.Load(GameRun.Content);

    public static TheoryData<string> MaterialNames() => new(House.Names);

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
}

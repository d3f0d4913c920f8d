/*
 * Saves a small Canvas as PNG in a temporary folder, reads it back through Raylib and compares the
 * bytes with Canvas.ToRgba, then checks that a missing folder gives an IOException. Dispose
 * removes the folder and its contents.
 */
using System.Numerics;
using Hexhouse.Engine;
using Raylib_cs;

namespace Hexhouse.Engine.Tests;

/// <summary>Pictures painted on the CPU, written as PNG.</summary>
public sealed class CanvasTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-canvas-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_saved_picture_reads_back_pixel_for_pixel_in_another_decoder()
    {
        // Odd sizes and every channel different, so a swapped channel, row or stride shows.
        var canvas = new Canvas(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                canvas.Set(x, y, new Vector4(x / 4f, y / 2f, (x + y) / 6f, 1 - x * 0.2f));
        var path = Path.Combine(_dir, "picture.png");
        canvas.SavePng(path);

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((5, 3), (image.Width, image.Height));
            var read = new List<byte>();
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 5; x++)
                {
                    // Reading row by row in R, G, B, A order fixes the layout that ToRgba must
                    // return.
                    var c = Raylib.GetImageColor(image, x, y);
                    read.AddRange([c.R, c.G, c.B, c.A]);
                }
            Assert.Equal(canvas.ToRgba(), read);
        }
        finally
        {
            // The image lives in native memory, so it is released even when an assertion throws.
            Raylib.UnloadImage(image);
        }

        var missing = Path.Combine(_dir, "no such folder", "picture.png");
        Assert.ThrowsAny<IOException>(() => canvas.SavePng(missing));
    }
}

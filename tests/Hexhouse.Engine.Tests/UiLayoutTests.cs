/*
 * Checks two pieces of layout arithmetic without a window or a font: shrinking and wrapping text
 * to a box, and placing a dropdown's list above or below its header. Text width comes from a
 * made-up monospace measure, so the expected sizes can be worked out by hand.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class UiLayoutTests
{
    // A monospace measure: each character is half the size wide.
    static float Mono(string s, int px) => s.Length * px * 0.5f;

    /// <summary>
    /// Ten characters are 5 times the size wide, so a 50 px box gives size 10. With step 10, size
    /// 23 starts at 20; that is 100 px wide, fits 140, but misses 99 and drops to 10. The | marks a
    /// line break in the result.
    /// </summary>
    public static TheoryData<string, string, int, float, float, bool, int, int, string> FitCases => new()
    {
        { "fits as it is", "abcd", 20, 100, 30, false, 1, 20, "abcd" },
        { "too wide: shrinks to the width", "abcdefghij", 20, 50, 30, false, 1, 10, "abcdefghij" },
        { "too tall: three lines shrink to the height", "a\nb\nc", 20, 100, 40, false, 1, 11, "a|b|c" },
        { "wraps between words before shrinking", "aa bb cc", 10, 30, 100, true, 1, 10, "aa bb|cc" },
        { "wrapped: the largest size whose lines fit", "aaaa bbbb cccc dddd", 10, 40, 20, true, 1, 8, "aaaa bbbb|cccc dddd" },
        { "whole steps for a font that scales by steps", "abcdefghij", 23, 140, 30, false, 10, 20, "abcdefghij" },
        { "whole steps go down a step at a time", "abcdefghij", 23, 99, 30, false, 10, 10, "abcdefghij" },
        { "no room: stops at the smallest size", "abcdefghij", 20, 5, 5, false, 1, TextFit.MinPx, "abcdefghij" },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Text_shrinks_to_fit_its_box(string why, string text, int px, float w, float h, bool wrap, int step, int expectPx, string expectLines)
    {
        var lines = new List<string>();
        int got = TextFit.Fit(text, px, w, h, wrap, step, Mono, lines);
        Assert.True((expectPx, expectLines) == (got, string.Join("|", lines)), $"{why}: {got} {string.Join("|", lines)}");
    }

    /// <summary>
    /// On the 720 px screen a header at 360 leaves 360 px above and 320 below. Forty rows go above,
    /// at 360 / 40 = 9 px each.
    /// </summary>
    [Theory]
    [InlineData(100, 3, false, 140, 40)]  // room below: rows as tall as the header
    [InlineData(600, 3, true, 480, 40)]   // near the bottom: opens above
    [InlineData(360, 40, true, 0, 9)]  // neither side holds 40 rows: rows shrink into the larger side
    public void A_dropdown_list_opens_where_there_is_room(float headerY, int count, bool above, float listY, float rowH)
    {
        var header = new UiRect(10, headerY, 200, 40);
        var list = UiLayout.DropdownList(header, count, 720, out float row);
        Assert.Equal((above, listY, rowH), (list.Bottom <= header.Y, list.Y, row));
        Assert.Equal(count * row, list.H, 3);
    }
}

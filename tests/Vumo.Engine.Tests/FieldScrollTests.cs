using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.Tests;

/// <summary>A field's text longer than its room scrolls by whole glyphs, and the field says when it refuses typing at its limit.</summary>
public sealed class FieldScrollTests
{
    // Glyphs of different widths, so a scroll by the overflow alone would land inside one.
    private sealed class Widths : IGlyphMetrics
    {
        public float Advance(int codePoint) => codePoint == 'W' ? 0.9f : 0.3f;
    }

    [Theory]
    [InlineData("iii", 100f, 0f)]          // fits: no scroll
    [InlineData("WWWW", 30f, 9f)]          // 36 wide in 30: one whole W goes, not 6 units of it
    [InlineData("iWWW", 25f, 12f)]         // 30 in 25: the i alone (3) is not enough, so the first W goes with it
    public void The_scroll_starts_at_a_glyph_boundary_at_or_past_the_overflow(string text, float room, float expected)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextStyle(10f, Rgba.White), float.PositiveInfinity, wrap: false, new Widths());
        var shift = TextBoxes.FieldScroll(layout, room);

        var starts = Enumerable.Range(0, text.Length).Select(layout.X).ToList();
        Assert.Contains(shift, starts.Append(0f));
        Assert.True(layout.Width - shift <= room || shift == starts[^1], $"{layout.Width - shift} left in {room}");
        Assert.Equal(expected, shift, 3);
    }

    [Fact]
    public void A_field_at_its_limit_refuses_the_next_character_and_says_so_once_per_refusal()
    {
        var field = new InputField { CharacterLimit = 3 };
        var refusals = 0;
        field.OnLimitReached.Add(() => refusals++);

        field.Type("ab");
        field.Type("c");
        Assert.Equal(0, refusals);
        field.Type("d");
        field.Type("ef");

        Assert.Equal("abc", field.Text);
        Assert.Equal(2, refusals);
    }
}

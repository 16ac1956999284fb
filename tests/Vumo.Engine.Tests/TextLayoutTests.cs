using Vumo.Engine.UI.Text;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.Tests;

public sealed class TextLayoutTests
{
    // Every character half as wide as the font size: a 10-unit font fits two characters in 10 units.
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codePoint) => 0.5f;
    }

    private static readonly TextStyle Ten = new(10f, Rgba.White);

    private static string[] Lines(TextLayout layout) => [.. Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText)];

    [Theory]
    [InlineData("hola mundo", 100f, true, new[] { "hola mundo" })]
    [InlineData("hola mundo", 30f, true, new[] { "hola", "mundo" })]             // breaks at the space, which goes
    [InlineData("hola mundo", 30f, false, new[] { "hola mundo" })]               // no wrap: one line
    [InlineData("abcdefgh", 20f, true, new[] { "abcd", "efgh" })]                // a word longer than the line breaks between characters
    [InlineData("uno\ndos", 100f, true, new[] { "uno", "dos" })]                 // a newline always breaks
    [InlineData("¡Año ñandú!", 35f, true, new[] { "¡Año", "ñandú!" })]           // Latin-1 letters are one character each
    [InlineData("", 100f, true, new[] { "" })]
    public void Text_breaks_into_lines_that_fit(string text, float width, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, Ten, width, wrap, new HalfWidth());

        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, line => Assert.True(!wrap || line.Width <= width || line.Count == 1));
    }

    [Fact]
    public void Trailing_spaces_take_no_width_and_each_line_adds_its_height()
    {
        var layout = new TextLayout();
        layout.Build("ab cd", Ten, 15f, wrap: true, new HalfWidth());

        Assert.Equal(10f, layout.Lines[0].Width);
        Assert.Equal(layout.Lines.Sum(l => l.Height), layout.Height, 3);
    }

    [Fact]
    public void Rich_text_keeps_each_run_in_its_style_and_measures_by_its_size()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("ab<size=20><color=#FF0000>cd</color></size>", 10f), Ten, 1000f, wrap: true, new HalfWidth());

        Assert.Equal("abcd", layout.LineText(0));
        Assert.Equal(10f, layout.Styles[layout.StyleOf(0)].Size);
        var big = layout.Styles[layout.StyleOf(2)];
        Assert.Equal((20f, new Rgba(255, 0, 0)), (big.Size, big.Color));
        Assert.Equal(5f + 5f + 10f + 10f, layout.Lines[0].Width);
        Assert.Equal(20f, layout.Lines[0].Ascent);
    }

    [Fact]
    public void Laying_out_the_same_text_again_allocates_nothing()
    {
        var layout = new TextLayout();
        var metrics = new HalfWidth();
        layout.Build("0001234", Ten, 1000f, wrap: true, metrics);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            layout.Build("0001234", Ten, 1000f, wrap: true, metrics);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class TextFitTests
{
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codePoint) => 0.5f;
    }

    /// <summary>Text, box width and height, font size and smallest size; the size drawn, and whether it then fits.</summary>
    [Theory]
    [InlineData("abcd", 20f, 12f, 10f, 0f, 10f, true)]       // fits as it is
    [InlineData("abcdefgh", 20f, 12f, 10f, 0f, 10f, false)]  // a split word is an overflow
    [InlineData("abcdefgh", 20f, 12f, 10f, 4f, 4f, true)]    // shrinks until the word fits on its line
    [InlineData("ab cd ef", 10f, 24f, 10f, 0f, 10f, false)]  // three lines, two fit
    [InlineData("ab cd ef", 10f, 24f, 10f, 6f, 6f, true)]
    [InlineData("abcdefghijklmnop", 20f, 12f, 10f, 4f, 4f, false)] // even the smallest size cannot fit it
    public void A_label_that_may_shrink_is_drawn_at_the_largest_size_that_fits(string text, float width, float height, float size, float min, float drawn, bool fits)
    {
        var label = new TextLabel { Text = text, Rect = new RectF(0, 0, width, height), FontSize = size, MinFontSize = min };
        var layout = new TextLayout();

        Assert.Equal(drawn, TextFit.BuildFitting(layout, label, new HalfWidth()));
        Assert.Equal(fits, TextFit.Fits(layout, label.Rect));
        Assert.Equal(fits, TextFit.Problem(label, new HalfWidth()) is null);
    }

    [Fact]
    public void A_button_caption_is_measured_inside_its_face_and_a_field_hint_inside_its_padding()
    {
        // 200 wide: 176 for the caption; a 100-unit font at half width fits 3 characters, not 4.
        Assert.Null(TextFit.Problem(new Button { Rect = new RectF(0, 0, 200, 150), Label = "abc", FontSize = 100 }, new HalfWidth()));
        Assert.NotNull(TextFit.Problem(new Button { Rect = new RectF(0, 0, 200, 150), Label = "abcd", FontSize = 100 }, new HalfWidth()));

        // 300 wide, 100 high: 25 of padding each side leave 250, ten characters at 50.
        Assert.Null(TextFit.Problem(new InputField { Rect = new RectF(0, 0, 300, 100), Placeholder = "abcdefghij", FontSize = 50 }, new HalfWidth()));
        Assert.NotNull(TextFit.Problem(new InputField { Rect = new RectF(0, 0, 300, 100), Placeholder = "abcdefghijk", FontSize = 50 }, new HalfWidth()));
    }

    [Fact]
    public void A_field_cut_at_its_limit_keeps_whole_characters()
    {
        var field = new InputField { CharacterLimit = 3, Text = "ab\U0001D49C" };
        Assert.Equal("ab", field.Text);
    }
}

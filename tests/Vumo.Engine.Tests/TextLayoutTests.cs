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

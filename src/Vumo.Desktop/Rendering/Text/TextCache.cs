using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Text;

/// <summary>
/// Keeps each widget's laid-out text and lays it out again only when the text, size, colour or
/// width changed, so a screen whose texts stand still costs no layout and no allocation.
/// </summary>
internal sealed class TextCache
{
    private readonly Dictionary<Widget, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Widget, Entry> _placeholders = new(ReferenceEqualityComparer.Instance);

    /// <summary>A label's text (rich-text labels with their markup applied).</summary>
    public TextLayout For(TextLabel label, IGlyphMetrics metrics)
    {
        var entry = EntryOf(label);
        var key = new Key(label.Version, null, label.Rect.Width, label.FontSize, label.Color, label.Wrap, label.MinFontSize, label.Rect.Height);
        if (entry.Key != key)
        {
            entry.Key = key;
            TextFit.BuildFitting(entry.Layout, label, metrics);
        }

        return entry.Layout;
    }

    /// <summary>A button's caption, wrapped within <paramref name="width"/>.</summary>
    public TextLayout For(Button button, float width, IGlyphMetrics metrics)
    {
        var entry = EntryOf(button);
        var key = new Key(0, button.Label, width, button.FontSize, button.TextColor, true);
        if (entry.Key != key)
        {
            entry.Key = key;
            entry.Layout.Build(button.Label, new TextStyle(button.FontSize, button.TextColor), width, wrap: true, metrics);
        }

        return entry.Layout;
    }

    /// <summary>A field's text on one line (dots when masked).</summary>
    public TextLayout ForField(InputField field, IGlyphMetrics metrics)
    {
        var entry = EntryOf(field);
        var key = new Key(field.Masked ? 1 : 0, field.Text, 0f, field.FontSize, field.TextColor, false);
        if (entry.Key != key)
        {
            entry.Key = key;
            entry.Layout.Build(field.DisplayText, new TextStyle(field.FontSize, field.TextColor), float.MaxValue, wrap: false, metrics);
        }

        return entry.Layout;
    }

    /// <summary>A field's placeholder on one line, in <paramref name="color"/>.</summary>
    public TextLayout ForPlaceholder(InputField field, IGlyphMetrics metrics, Rgba color)
    {
        var entry = EntryOf(field, _placeholders);
        var key = new Key(2, field.Placeholder, 0f, field.FontSize, color, false);
        if (entry.Key != key)
        {
            entry.Key = key;
            entry.Layout.Build(field.Placeholder, new TextStyle(field.FontSize, color, Italic: true), float.MaxValue, wrap: false, metrics);
        }

        return entry.Layout;
    }

    /// <summary>Forgets the texts of destroyed widgets (call after a scene change).</summary>
    public void Prune()
    {
        Prune(_entries);
        Prune(_placeholders);
    }

    private static void Prune(Dictionary<Widget, Entry> entries)
    {
        List<Widget>? dead = null;
        foreach (var owner in entries.Keys)
        {
            if (owner.Owner.IsDestroyed)
            {
                (dead ??= []).Add(owner);
            }
        }

        foreach (var owner in dead ?? [])
        {
            entries.Remove(owner);
        }
    }

    /// <summary>Number of texts held (tests and diagnostics).</summary>
    public int Count => _entries.Count + _placeholders.Count;

    private Entry EntryOf(Widget owner, Dictionary<Widget, Entry>? entries = null)
    {
        entries ??= _entries;
        if (!entries.TryGetValue(owner, out var entry))
        {
            entry = new Entry();
            entries[owner] = entry;
        }

        return entry;
    }

    private readonly record struct Key(int Version, string? Text, float Width, float Size, Rgba Color, bool Wrap, float MinSize = 0f, float Height = 0f);

    private sealed class Entry
    {
        public Key? Key { get; set; }

        public TextLayout Layout { get; } = new();
    }
}

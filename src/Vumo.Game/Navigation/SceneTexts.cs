using Vumo.Engine.UI;
using Vumo.Game.Online;

namespace Vumo.Game.Navigation;

/// <summary>
/// Writes a screen's fixed captions, labels and hints in the stored language when the scene
/// starts, as every screen picks its texts; with a code that is neither language the scene's own
/// texts stay. The scene lists what to write when it builds the screen.
/// </summary>
public sealed class SceneTexts : VumoBehaviour
{
    private readonly List<(Action<string> Write, Bilingual Text)> _entries = [];

    /// <summary>A label's text.</summary>
    public SceneTexts Label(TextLabel label, string eng, string spa)
    {
        ArgumentNullException.ThrowIfNull(label);
        _entries.Add((text => label.Text = text, new Bilingual(eng, spa)));
        return this;
    }

    /// <summary>A button's caption.</summary>
    public SceneTexts Caption(Button button, string eng, string spa)
    {
        ArgumentNullException.ThrowIfNull(button);
        _entries.Add((text => button.Label = text, new Bilingual(eng, spa)));
        return this;
    }

    /// <summary>An input field's hint.</summary>
    public SceneTexts Placeholder(InputField field, string eng, string spa)
    {
        ArgumentNullException.ThrowIfNull(field);
        _entries.Add((text => field.Placeholder = text, new Bilingual(eng, spa)));
        return this;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        var code = Prefs.GetString(PreferenceKeys.Language);
        foreach (var (write, text) in _entries)
        {
            if (text.In(code) is { } chosen)
            {
                write(chosen);
            }
        }
    }
}

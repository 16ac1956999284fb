using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Replays;
using Vumo.Game.Scenes;
using Vumo.Game.Services.Ads;
using Vumo.Game.Settings;

namespace Vumo.Game;

/// <summary>
/// The game, as a program hands it to its host: every scene, the language choice to open with,
/// the player's sound settings restored and the house ads told where each may show.
/// </summary>
public sealed class VumoGame : IGame
{
    private readonly RecordedGame? _toWatch;
    private readonly string? _opensAt;
    private bool _watching;

    /// <summary>The game as it opens for a player, or on <paramref name="opensAt"/> (a developer's setting).</summary>
    public VumoGame(string? opensAt = null)
    {
        _opensAt = opensAt;
    }

    /// <summary>
    /// The game opening on a recorded game, played back in the play scene; a recording that cannot
    /// be read is logged and the game opens as usual.
    /// </summary>
    public VumoGame(RecordedGame toWatch, string? opensAt = null)
        : this(opensAt)
    {
        ArgumentNullException.ThrowIfNull(toWatch);
        _toWatch = toWatch;
    }

    /// <inheritdoc />
    public string FirstScene => _watching ? SceneNames.Game : _opensAt ?? VumoScenes.FirstScene;

    /// <inheritdoc />
    public SceneRegistry CreateScenes() => VumoScenes.Create();

    /// <inheritdoc />
    public void Prepare(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        SoundSettings.Restore(context);
        if (context.Services.TryGet<IAdNetwork>() is ILinkedAdNetwork linked)
        {
            linked.Placement = AdLinks.RuleFor(context);
        }

        if (_toWatch is { } recorded)
        {
            try
            {
                ReplayTheater.Of(context.Services).Watch(ReplayFormat.Decode(recorded.Bytes));
                _watching = true;
            }
            catch (ReplayFormatException ex)
            {
                context.Log.LogError($"{recorded.Source} cannot be played: {ex.Message}");
            }
        }
    }
}

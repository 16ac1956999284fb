/*
 * Builds a VumoGame, starts a GameHost around it and checks which scene is active straight after
 * Start. The rows of Openings vary the scene asked for and the recording bytes, and the theory
 * gives each row its own log and an empty in-memory preference store. The test steps nothing after
 * Start, so the opening scene must be settled by then.
 */
using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Game.Navigation;
using Vumo.Game.Replays;
using Vumo.Game.Services;

namespace Vumo.Game.Tests.Navigation;

/// <summary>Where the game opens: the language choice, a scene a developer names, or a recorded game, and never nowhere.</summary>
public class OpeningSceneTests
{
    /// <summary>
    /// The first value labels the row in a failure message. The last row shows the fallback order:
    /// an unplayable recording gives way to the named scene, not to Idioma.
    /// </summary>
    public static TheoryData<string, string?, byte[]?, string, bool> Openings => new()
    {
        { "a player's start", null, null, SceneNames.Idioma, false },
        { "a named scene", SceneNames.MenuInicio, null, SceneNames.MenuInicio, false },
        { "an unreadable recording", null, [1, 2, 3], SceneNames.Idioma, true },
        { "an unreadable recording and a named scene", SceneNames.Leaderboard, [0x56, 0x55], SceneNames.Leaderboard, true },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_game_opens_where_it_should(string opening, string? opensAt, byte[]? recording, string expected, bool logsTheRecording)
    {
        var log = new MemoryLogSink();
        var game = recording is null ? new VumoGame(opensAt) : new VumoGame(new RecordedGame("VUMO_REPLAY: /tmp/bad.vrp", recording), opensAt);
        using var host = new GameHost(game, new GameHostOptions
        {
            Log = new DebugLog(log),
            Services = new ServiceRegistry().Add<IPreferenceStore>(new InMemoryPreferenceStore()),
        });
        host.Start();

        Assert.True(expected == host.Scenes.ActiveSceneName, opening);
        // Compared both ways, so rows without a recording also prove that the line is absent.
        Assert.Equal(logsTheRecording, log.Messages.Any(m => m.StartsWith("VUMO_REPLAY: /tmp/bad.vrp cannot be played: ", StringComparison.Ordinal)));
    }
}

using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.Threading;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Tickets;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Replays;
using Vumo.Game.Scenes;

namespace Vumo.Game.Tests.Replays;

/// <summary>The play rules run in whole steps, so the display's rate changes nothing of the game.</summary>
public class FrameRateTests
{
    // Right, left and standing in turns, each change at an odd sixtieth of a second: the moment a
    // step whose input every one of these displays samples at the same time (a 30 Hz display runs
    // steps in pairs, the second of each pair on an even sixtieth).
    private static int DirectionAt(double seconds)
    {
        var sixtieths = (int)Math.Floor((seconds * 60) + 1e-6);
        var phase = ((sixtieths - 1) / 38) % 4;
        return seconds > 12 ? 0 : phase switch { 1 => 1, 3 => 2, _ => 0 };
    }

    private static (byte[] File, ReplayTape Tape) Play(int framesPerSecond, GameTicket? ticket = null)
    {
        var mainThread = new MainThreadQueue();
        var services = new ServiceRegistry()
            .Add<IPreferenceStore>(new InMemoryPreferenceStore())
            .Add<IBackendClient>(new OfflineBackendClient(mainThread));
        var host = new GameHost(new SceneRegistry().Add(SceneNames.Game, GameScene.Build), new GameHostOptions
        {
            MainThread = mainThread,
            Services = services,
            Random = new SeededRandomNumbers(17),
        });
        if (ticket is not null)
        {
            GameTicketDesk.Of(services).Hand(ticket);
        }

        host.Start(SceneNames.Game);
        var tape = host.ActiveScene!.Find(GameScene.TapeObjectName)!.Require<ReplayTape>();
        for (var frame = 0; tape.RecordedFile is null; frame++)
        {
            Assert.True(frame < 600 * framesPerSecond, "the game did not end");
            var direction = DirectionAt(frame / (double)framesPerSecond);
            host.Input.SetKey(Key.Right, direction == 1);
            host.Input.SetKey(Key.Left, direction == 2);
            host.RunDisplayFrame(1f / framesPerSecond);
        }

        return (tape.RecordedFile, tape);
    }

    // Score, steps and every change, to say where two games part.
    private static string Summary(byte[] file)
    {
        var replay = ReplayFormat.Decode(file);
        return $"{replay.Score} in {replay.FrameCount} steps: " + string.Join(",", replay.DirectionChanges.Select(c => $"{c.Frame}:{c.Direction}"));
    }

    [Fact]
    public void The_same_inputs_play_the_same_game_at_30_60_and_240_frames_a_second()
    {
        var at60 = Play(60);
        var at30 = Play(30);
        var at240 = Play(240);

        Assert.True(at60.Tape.FinalScore > 2000, $"the game should last a while ({at60.Tape.FinalScore})");
        Assert.True(ReplayFormat.Decode(at60.File).DirectionChanges.Count > 4, "the avatar should have moved");
        Assert.Equal(Summary(at60.File), Summary(at30.File));
        Assert.Equal(Summary(at60.File), Summary(at240.File));
        Assert.Equal(at60.File, at30.File);
        Assert.Equal(at60.File, at240.File);
        Assert.True(ReplayVerifier.Verify(at240.File).IsVerified);
    }

    [Fact]
    public void A_game_played_with_a_ticket_takes_its_seed_and_names_its_game()
    {
        var ticket = new GameTicket("g-5d1c", 0xC0FFEE_0000_1234UL, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddHours(6));

        var (file, tape) = Play(60, ticket);
        var verdict = ReplayVerifier.Verify(file);

        Assert.Same(ticket, tape.Ticket);
        Assert.True(verdict.IsVerified, verdict.Reason);
        Assert.Equal((ticket.Seed, ticket.GameId), (verdict.Seed, verdict.GameId));
        Assert.NotEqual(Play(60).File, file);
    }
}

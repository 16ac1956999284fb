using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.Threading;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;

namespace Vumo.Testing;

/// <summary>
/// A player made of code for tests and benchmarks: it holds the arrow keys as a person would,
/// stepping away from the meteor that will land nearest and soonest, so games last a while and
/// the avatar changes direction often. The input goes through the real keys and buttons.
/// </summary>
public sealed class DodgingPlayer
{
    private readonly GameHost _host;
    private readonly SceneObject _avatar;

    public DodgingPlayer(GameHost host)
    {
        _host = host;
        _avatar = host.ActiveScene!.Find("Player") ?? throw new InvalidOperationException("No avatar in the scene.");
    }

    /// <summary>Sets the keys for the next frame.</summary>
    public void Think()
    {
        var x = _avatar.Transform.Position.X;
        SceneObject? threat = null;
        foreach (var o in _host.Objects)
        {
            if (o.Tag != PlayStatus.MeteorTag || !o.ActiveInHierarchy)
            {
                continue;
            }

            var p = o.Transform.Position;
            if (p.Y is > 0.8f and < 7.5f && MathF.Abs(p.X - x) < 1.15f && (threat is null || p.Y < threat.Transform.Position.Y))
            {
                threat = o;
            }
        }

        var direction = 0;
        if (threat is not null)
        {
            direction = threat.Transform.Position.X > x ? -1 : 1;
            if ((direction < 0 && x < -2.1f) || (direction > 0 && x > 2.1f))
            {
                direction = -direction;
            }
        }
        else if (MathF.Abs(x) > 1.6f)
        {
            direction = x > 0 ? -1 : 1;
        }

        _host.Input.SetKey(Key.Left, direction < 0);
        _host.Input.SetKey(Key.Right, direction > 0);
    }
}

/// <summary>One live game of the real play scene, played by <see cref="DodgingPlayer"/> until its game over.</summary>
public sealed record PlayedGame(byte[] File, int Score, int FinishedFrame, int Frames)
{
    /// <summary>
    /// Plays a game headless with the given host random seed and display: displayed frames whose
    /// time <paramref name="frameTime"/> gives for a frame number (default: a fixed 1/60 s), the
    /// rules running in their own whole steps as on the desktop. <see cref="Frames"/> counts steps.
    /// </summary>
    public static PlayedGame Play(ulong seed = 1, Func<int, float>? frameTime = null, int maxFrames = 200_000, bool idle = false, GameTicket? ticket = null)
    {
        var mainThread = new MainThreadQueue();
        var services = new ServiceRegistry()
            .Add<IPreferenceStore>(new InMemoryPreferenceStore())
            .Add<IBackendClient>(new OfflineBackendClient(mainThread));
        var host = new GameHost(new SceneRegistry().Add(SceneNames.Game, GameScene.Build), new GameHostOptions
        {
            MainThread = mainThread,
            Services = services,
            Random = new SeededRandomNumbers(seed),
        });
        if (ticket is not null)
        {
            // Played on the service's ticket: its seed and game id, as a ranked game is.
            Vumo.Game.Online.Tickets.GameTicketDesk.Of(services).Hand(ticket);
        }

        host.Start(SceneNames.Game);
        var tape = host.ActiveScene!.Find(GameScene.TapeObjectName)!.Require<ReplayTape>();
        var player = new DodgingPlayer(host);
        for (var frame = 0; frame < maxFrames && tape.RecordedFile is null; frame++)
        {
            if (!idle)
            {
                player.Think();
            }

            host.RunDisplayFrame(frameTime?.Invoke(frame) ?? (1f / 60f));
        }

        return tape.RecordedFile is { } file
            ? new PlayedGame(file, tape.FinalScore, tape.FinishedFrame, tape.FinishedFrame + 1)
            : throw new InvalidOperationException($"The game did not end within {maxFrames} frames.");
    }
}

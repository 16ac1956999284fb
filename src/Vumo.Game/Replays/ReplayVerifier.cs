using System.Diagnostics;
using System.Globalization;
using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.Threading;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;

namespace Vumo.Game.Replays;

/// <summary>
/// Re-plays a replay headless, with the same engine and play scene as the game itself: a fresh
/// host with no window, no sound and no backend, the recorded seed, steps and directions.
/// The replay is verified when the re-played game shows its game over in exactly its last step
/// with exactly the claimed score. Safe to call from several threads at once (one host each).
/// </summary>
public static class ReplayVerifier
{
    // How often the time limit is looked at: a frame costs microseconds, a clock read is cheap too.
    private const int FramesPerClockCheck = 256;

    // A game shows its game over two steps after the hit that froze its score, and nothing that
    // counts lasts longer than the score says: a second of steps beyond it is plenty.
    private const int StepsPastScore = 60;

    /// <summary>
    /// The most steps a replay of steps claiming <paramref name="score"/> may hold: a file padded
    /// past it is refused from its header, without re-playing a step.
    /// </summary>
    public static long MaxStepsFor(int score) => (Math.Max(0L, score) * 60L / 1000L) + StepsPastScore;

    /// <summary>Reads and re-plays a replay file.</summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, ReplayLimits? limits = null, CancellationToken cancellationToken = default)
    {
        limits ??= ReplayLimits.None;
        ReplayHeader header;
        Replay replay;
        try
        {
            header = ReplayFormat.ReadHeader(file);
            if (Refusal(header.FormatVersion, header.RulesFingerprint, header.FrameCount, header.Score, limits) is { } refused)
            {
                return Named(refused, header.TitleId, header.Score, header.FormatVersion, header.Seed, header.GameId);
            }

            replay = ReplayFormat.Decode(file, limits.MaxFrames);
        }
        catch (ReplayFormatException bad)
        {
            return new ReplayVerdict(ReplayOutcome.Malformed, bad.Message, "", 0, -1);
        }

        return Verify(replay, limits, cancellationToken);
    }

    /// <summary>Re-plays a replay already read.</summary>
    public static ReplayVerdict Verify(Replay replay, ReplayLimits? limits = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        limits ??= ReplayLimits.None;
        if (Refusal(replay.FormatVersion, replay.RulesFingerprint, replay.FrameCount, replay.Score, limits) is { } refused)
        {
            return Of(replay, refused);
        }

        var clock = Stopwatch.StartNew();
        var (host, tape) = StartPlayback(replay);
        var framesRun = 0;
        while (tape.HasRecordedFramesLeft)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (tape.FinishedFrame >= 0)
            {
                return Mismatch(replay, tape, string.Create(CultureInfo.InvariantCulture, $"The re-played game ended in frame {tape.FinishedFrame}, but the replay goes on to frame {replay.FrameCount - 1}."));
            }

            if (replay.IsStepped)
            {
                host.RunFrame(PlayRules.StepSeconds);
            }
            else
            {
                tape.TryPeek(out var next);
                host.RunFrame(next);
            }

            if (++framesRun % FramesPerClockCheck == 0 && clock.Elapsed > limits.MaxDuration)
            {
                return Of(replay, new ReplayVerdict(ReplayOutcome.TooLong, $"Re-playing the replay took longer than {limits.MaxDuration.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} seconds.", replay.TitleId, replay.Score, -1));
            }
        }

        if (tape.FinishedFrame < 0)
        {
            return Mismatch(replay, tape, "The re-played game was still running at the replay's last frame.");
        }

        if (tape.FinishedFrame != replay.FrameCount - 1)
        {
            return Mismatch(replay, tape, string.Create(CultureInfo.InvariantCulture, $"The re-played game ended in frame {tape.FinishedFrame}, not in the replay's last frame {replay.FrameCount - 1}."));
        }

        if (tape.FinalScore != replay.Score)
        {
            return Mismatch(replay, tape, string.Create(CultureInfo.InvariantCulture, $"The re-played game scored {tape.FinalScore}, not the claimed {replay.Score}."));
        }

        return Of(replay, new ReplayVerdict(ReplayOutcome.Verified, "The re-played game ended with the claimed score.", replay.TitleId, tape.FinalScore, tape.FinishedFrame));
    }

    /// <summary>A headless host playing <paramref name="replay"/> back in the play scene, its first frame not yet run.</summary>
    public static (GameHost Host, ReplayTape Tape) StartPlayback(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var mainThread = new MainThreadQueue();
        var services = new ServiceRegistry()
            .Add<IPreferenceStore>(new InMemoryPreferenceStore())
            .Add<IBackendClient>(new OfflineBackendClient(mainThread));
        var host = new GameHost(new SceneRegistry().Add(SceneNames.Game, GameScene.Build), new GameHostOptions
        {
            MainThread = mainThread,
            Services = services,
            Random = new SeededRandomNumbers(0),
            Drawn = false,
        });
        ReplayTheater.Of(host.Services).Watch(replay);
        host.Start(SceneNames.Game);
        var tape = host.ActiveScene!.Find(GameScene.TapeObjectName)?.Get<ReplayTape>()
            ?? throw new InvalidOperationException("The play scene has no replay tape.");
        return (host, tape);
    }

    // What the header alone refuses: other rules, more frames than allowed, more steps than the score.
    private static ReplayVerdict? Refusal(int formatVersion, ulong rulesFingerprint, int frameCount, int score, ReplayLimits limits)
    {
        if (rulesFingerprint != PlayRules.Fingerprint)
        {
            return new ReplayVerdict(ReplayOutcome.RulesChanged, "The replay was recorded under other play rules.", "", score, -1);
        }

        if (frameCount > limits.MaxFrames)
        {
            return new ReplayVerdict(ReplayOutcome.TooLong, string.Create(CultureInfo.InvariantCulture, $"The replay holds {frameCount} frames; at most {limits.MaxFrames} are re-played."), "", score, -1);
        }

        if (formatVersion == ReplayFormat.Version && frameCount > MaxStepsFor(score))
        {
            return new ReplayVerdict(ReplayOutcome.Mismatch, string.Create(CultureInfo.InvariantCulture, $"The replay holds {frameCount} steps, more than a game that scored {score} lasts."), "", score, -1);
        }

        return null;
    }

    private static ReplayVerdict Of(Replay replay, ReplayVerdict verdict)
        => Named(verdict, replay.TitleId, verdict.Score, replay.FormatVersion, replay.Seed, replay.GameId);

    private static ReplayVerdict Named(ReplayVerdict verdict, string titleId, int score, int formatVersion, ulong seed, string gameId)
        => verdict with { TitleId = titleId, Score = score, FormatVersion = formatVersion, Seed = seed, GameId = gameId };

    private static ReplayVerdict Mismatch(Replay replay, ReplayTape tape, string reason)
        => Of(replay, new(ReplayOutcome.Mismatch, reason, replay.TitleId, tape.FinishedFrame >= 0 ? tape.FinalScore : replay.Score, tape.FinishedFrame));
}

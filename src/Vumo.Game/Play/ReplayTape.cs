using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.Timing;
using Vumo.Engine.UI;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Online.Tickets;
using Vumo.Game.Replays;

namespace Vumo.Game.Play;

/// <summary>
/// Records every game the play scene plays, or plays a recorded one back. It is the scene's
/// first object, so it sees each step before any rule: it sets the scene's fixed step, gives the
/// round its own random numbers (seeded, so the round repeats from its seed: the service's, when it
/// issued the game), counts the steps, and takes the avatar's direction where the movement rule
/// reads it. Played back, it hands the movement rule the recorded directions (and, for a game of an
/// older build, the host the recorded frame times), and the rest of the scene runs exactly as it did.
/// </summary>
public sealed class ReplayTape : VumoBehaviour, IFrameTimeSource
{
    /// <summary>Shown only while a recorded game is played back (the "REPLAY" caption, the way back).</summary>
    public SceneObject[] playbackOnly = [];

    /// <summary>Hidden while a recorded game is played back (the direction buttons).</summary>
    public SceneObject[] liveOnly = [];

    /// <summary>The game-over panel's button that Escape presses (the way to the menu).</summary>
    public Button? gameOverEscape;

    /// <summary>The way back to the ranking shown while a recorded game is played back.</summary>
    public Button? playbackBack;

    /// <summary>
    /// The game-over panel's way to the ranking. Once a watched game is over it takes the place of
    /// <see cref="playbackBack"/>, which goes, and Escape presses it instead of
    /// <see cref="gameOverEscape"/>: the watcher came from the ranking. During play Escape stays the pause.
    /// </summary>
    public Button? gameOverRanking;

    private ReplayRecorder? _recorder;
    private Replay? _playback;
    private int _taken;
    private int _changeCursor;
    private int _playbackDirection;

    /// <summary>The seed of this round's random numbers.</summary>
    public ulong Seed { get; private set; }

    /// <summary>The service's id of this game (its ticket), "" for a game played without one.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>The service's ticket this live game is played with, or none (an unranked game).</summary>
    public GameTicket? Ticket { get; private set; }

    /// <summary>When, by this device's clock, the game took its ticket (bookkeeping only; no rule reads it).</summary>
    public DateTimeOffset TicketTakenAt { get; private set; }

    /// <summary>
    /// The last moment, by this device's clock, the service takes this game: the ticket's lifetime
    /// counted from when the game took it, so a device clock set wrong neither drops a game early
    /// nor keeps one long past it.
    /// </summary>
    public DateTimeOffset? TicketDeadline => Ticket is { } ticket ? TicketTakenAt + (ticket.ExpiresAt - ticket.IssuedAt) : null;

    /// <summary>What this live game's ticket is for (the daily challenge, or an ordinary game).</summary>
    public GameTicketMode Mode { get; private set; }

    /// <summary>True when the scene plays a recorded game back.</summary>
    public bool IsPlayback => _playback is not null;

    /// <summary>The frame now running, from 0 (-1 before the first).</summary>
    public int FrameIndex { get; private set; } = -1;

    /// <summary>The frame in which the game-over panel came up, once it has (-1 before).</summary>
    public int FinishedFrame { get; private set; } = -1;

    /// <summary>The final score, once the game is over.</summary>
    public int FinalScore { get; private set; }

    /// <summary>The finished game's replay file (a live game only), once the game is over.</summary>
    public byte[]? RecordedFile { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        var scene = Host.ActiveScene!;
        _playback = ReplayTheater.Of(Host.Services).Take();
        if (_playback is { } replay)
        {
            Seed = replay.Seed;
            GameId = replay.GameId;
            scene.Random = new SeededRandomNumbers(replay.Seed);
            if (replay.IsStepped)
            {
                scene.FixedStepSeconds = PlayRules.StepSeconds;
            }
            else
            {
                scene.FrameTimes = this;
            }
        }
        else
        {
            if (GameTicketDesk.Of(Host.Services).Take(out var mode) is { } ticket)
            {
                (Ticket, Mode, Seed, GameId) = (ticket, mode, ticket.Seed, ticket.GameId);
                TicketTakenAt = DateTimeOffset.UtcNow;
                scene.Random = new SeededRandomNumbers(ticket.Seed);
            }
            else
            {
                (scene.Random, Seed) = Host.Random.Fork();
            }

            scene.FixedStepSeconds = PlayRules.StepSeconds;
            _recorder = new ReplayRecorder();
        }

        foreach (var part in playbackOnly)
        {
            part.SetActive(IsPlayback);
        }

        foreach (var part in liveOnly)
        {
            part.SetActive(!IsPlayback);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_recorder is { } recorder && FinishedFrame < 0)
        {
            recorder.AddFrame(Time.DeltaTime);
            FrameIndex = recorder.FrameCount - 1;
        }
        else if (_playback is { IsStepped: true } && FinishedFrame < 0)
        {
            FrameIndex++;
        }
    }

    /// <summary>True while a played-back game has recorded frames (steps) still to run.</summary>
    public bool HasRecordedFramesLeft => _playback is { } replay && (replay.IsStepped ? FrameIndex + 1 : _taken) < replay.FrameCount;

    /// <summary>
    /// The avatar's direction for this frame: the live one, which is recorded, or the recorded one
    /// when played back.
    /// </summary>
    public int ReadDirection(int live)
    {
        if (_playback is not { } replay)
        {
            if (FinishedFrame < 0)
            {
                _recorder?.SetDirection(live);
            }

            return live;
        }

        var changes = replay.DirectionChanges;
        while (_changeCursor < changes.Count && changes[_changeCursor].Frame <= FrameIndex)
        {
            _playbackDirection = changes[_changeCursor].Direction;
            _changeCursor++;
        }

        return _playbackDirection;
    }

    /// <summary>The game is over with <paramref name="score"/>: a live game's replay is made and kept.</summary>
    public void Finish(int score)
    {
        if (FinishedFrame >= 0)
        {
            return;
        }

        FinishedFrame = FrameIndex;
        FinalScore = score;
        if (IsPlayback && gameOverEscape is { } menu && gameOverRanking is { } ranking)
        {
            ranking.KeyBinding = menu.KeyBinding;
            menu.KeyBinding = Key.None;
            playbackBack?.Owner.SetActive(false);
        }

        if (_recorder is not { } recorder)
        {
            return;
        }

        if (!recorder.IsSteady)
        {
            // Only a game stepped as the rules step can be re-played; a test driving frames of its
            // own length has no replay to keep.
            Debug.Log("This game ran frames of another length than the play rules' step: it is not recorded.");
            return;
        }

        var title = Backend.TitleId is { Length: > 0 } set ? set : BackendTitle.Configured;
        RecordedFile = ReplayFormat.Encode(recorder.ToReplay(PlayRules.Fingerprint, title, Seed, GameId, score));
        Host.Services.TryGet<IReplayArchive>()?.Keep(RecordedFile, score);
    }

    /// <inheritdoc />
    public bool TryPeek(out float seconds)
    {
        if (_playback is { } replay && _taken < replay.FrameCount)
        {
            seconds = replay.FrameSeconds[_taken];
            return true;
        }

        seconds = 0f;
        return false;
    }

    /// <inheritdoc />
    public void Advance()
    {
        FrameIndex = _taken;
        _taken++;
    }
}

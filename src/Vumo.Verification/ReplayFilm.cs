using System.Globalization;
using System.Numerics;
using System.Text;
using Vumo.Game.Play;
using Vumo.Game.Replays;

namespace Vumo.Verification;

/// <summary>
/// A stored replay played back headless, by the game's own rules, and drawn as an animated SVG
/// (the avatar and every meteor, seen from the front, in the game's own time), so an operator
/// watches a game in the browser without the game and without any script: the animation is the
/// image's own (SMIL), which a page's content policy admits as an image of its origin. It lives
/// beside the verifier for the same reason: only this assembly knows both the replays and the game.
/// </summary>
public static class ReplayFilm
{
    /// <summary>Positions are taken this often (game time).</summary>
    public const float SampleSeconds = 0.1f;

    /// <summary>The longest stretch of game drawn; a longer game is drawn up to it.</summary>
    public static readonly TimeSpan MaxGameTime = TimeSpan.FromMinutes(15);

    /// <summary>The film of a replay file, or none when the file is no replay of these rules.</summary>
    public static string? Draw(byte[] file, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(file);
        Replay replay;
        try
        {
            replay = ReplayFormat.Decode(file);
        }
        catch (ReplayFormatException)
        {
            return null;
        }

        if (replay.RulesFingerprint != PlayRules.Fingerprint)
        {
            return null;
        }

        var track = Shoot(replay, cancellationToken);
        return Render(track, replay.Score);
    }

    private sealed record Track(List<float> Times, List<Vector2> Avatar, Dictionary<long, List<(float Time, Vector2 At)>> Meteors, float End);

    private static Track Shoot(Replay replay, CancellationToken cancellationToken)
    {
        var (host, tape) = ReplayVerifier.StartPlayback(replay);
        var times = new List<float>();
        var avatar = new List<Vector2>();
        var meteors = new Dictionary<long, List<(float, Vector2)>>();
        var time = 0f;
        var nextSample = 0f;
        while (tape.HasRecordedFramesLeft && tape.FinishedFrame < 0 && time < MaxGameTime.TotalSeconds)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var step = replay.IsStepped ? PlayRules.StepSeconds : (tape.TryPeek(out var next) ? next : PlayRules.StepSeconds);
            host.RunFrame(step);
            time += step;
            if (time < nextSample)
            {
                continue;
            }

            nextSample += SampleSeconds;
            var scene = host.ActiveScene!;
            if (scene.Find("Player") is { } player)
            {
                times.Add(time);
                avatar.Add(Flat(player.Transform.Position));
            }

            foreach (var root in scene.Roots)
            {
                if (root.Tag == PlayStatus.MeteorTag && root.ActiveInHierarchy)
                {
                    if (!meteors.TryGetValue(root.Id, out var path))
                    {
                        meteors[root.Id] = path = [];
                    }

                    path.Add((time, Flat(root.Transform.Position)));
                }
            }
        }

        return new Track(times, avatar, meteors, time);
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);

    private static string Render(Track track, int score)
    {
        // The play area as the game's camera frames it: the path between its walls, the ground up
        // to where meteors fall from. A meteor knocked far off is drawn leaving the picture.
        var fallFrom = track.Meteors.Values.Select(p => p[0].At.Y).DefaultIfEmpty(8f).Max();
        const float left = -4.5f;
        const float width = 9f;
        const float bottom = -0.6f;
        var top = Math.Clamp(fallFrom, 3f, 14f) + 0.8f;
        var height = top - bottom;
        var end = Math.Max(track.End, SampleSeconds);
        var svg = new StringBuilder();
        svg.Append(Invariant($"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="{left:0.##} {-top:0.##} {width:0.##} {height:0.##}" width="640" height="{640 * height / width:0}">"""));
        svg.Append(Invariant($"""<title>Replay: {score / 1000.0:0.000} s</title><rect x="{left:0.##}" y="{-top:0.##}" width="{width:0.##}" height="{height:0.##}" fill="#0f1220"/>"""));
        svg.Append(Invariant($"""<rect x="{left:0.##}" y="0" width="{width:0.##}" height="{-bottom:0.##}" fill="#2b3150"/>"""));

        // Each meteor shows from its first sample to its last, moving through the samples between.
        foreach (var path in track.Meteors.Values)
        {
            var (start, at) = path[0];
            var duration = Math.Max(path[^1].Time - start, SampleSeconds);
            svg.Append(Invariant($"""<circle r="0.35" cx="{at.X:0.##}" cy="{-at.Y:0.##}" fill="#ff6b6b" opacity="0">"""));
            svg.Append(Invariant($"""<set attributeName="opacity" to="1" begin="{start:0.##}s"/><set attributeName="opacity" to="0" begin="{start + duration:0.##}s"/>"""));
            if (path.Count > 1)
            {
                svg.Append(Invariant($"""<animate attributeName="cx" begin="{start:0.##}s" dur="{duration:0.##}s" fill="freeze" values="{Values(path.Select(p => p.At.X))}" keyTimes="{KeyTimes(path.Select(p => p.Time), start, duration)}"/>"""));
                svg.Append(Invariant($"""<animate attributeName="cy" begin="{start:0.##}s" dur="{duration:0.##}s" fill="freeze" values="{Values(path.Select(p => -p.At.Y))}" keyTimes="{KeyTimes(path.Select(p => p.Time), start, duration)}"/>"""));
            }

            svg.Append("</circle>");
        }

        if (track.Avatar.Count > 0)
        {
            var first = track.Avatar[0];
            svg.Append(Invariant($"""<rect width="0.7" height="1.8" x="{first.X - 0.35f:0.##}" y="{-first.Y - 0.9f:0.##}" fill="#ffb347">"""));
            if (track.Avatar.Count > 1)
            {
                svg.Append(Invariant($"""<animate attributeName="x" dur="{end:0.##}s" fill="freeze" values="{Values(track.Avatar.Select(a => a.X - 0.35f))}" keyTimes="{KeyTimes(track.Times, 0, end)}"/>"""));
            }

            svg.Append("</rect>");
        }

        svg.Append("</svg>");
        return svg.ToString();
    }

    private static string Values(IEnumerable<float> values) => string.Join(";", values.Select(v => v.ToString("0.##", CultureInfo.InvariantCulture)));

    // Key times run from 0 to 1 and must rise; samples of one instant keep the order they came in.
    private static string KeyTimes(IEnumerable<float> times, float start, float duration)
    {
        var keys = times.Select(t => Math.Clamp((t - start) / duration, 0f, 1f)).ToList();
        keys[0] = 0f;
        for (var i = 1; i < keys.Count; i++)
        {
            keys[i] = Math.Max(keys[i], keys[i - 1]);
        }

        keys[^1] = 1f;
        return string.Join(";", keys.Select(k => k.ToString("0.####", CultureInfo.InvariantCulture)));
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

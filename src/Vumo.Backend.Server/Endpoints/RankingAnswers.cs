using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>
/// The JSON of ranking pages, kept and sent again while the page it was written from is the same.
/// Nearly every read asks for the same first page, which the service already holds in memory;
/// writing its JSON anew for each read was a tenth of what the read cost. Whether a kept answer
/// still holds is decided by comparing the rows just read with the rows it was written from, so
/// it is never staler than the page itself.
/// </summary>
public sealed class RankingAnswers
{
    // Pages asked for are few (a statistic, a season, a range); names and ranges nobody else asks
    // for must not grow the store without bound.
    private const int MaxAnswers = 256;

    private readonly ConcurrentDictionary<Key, Answer> _answers = new();
    private readonly JsonSerializerOptions _json;

    /// <summary>Answers written with the service's JSON settings.</summary>
    public RankingAnswers(IOptions<JsonOptions> json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _json = json.Value.SerializerOptions;
    }

    /// <summary>The JSON of <paramref name="rows"/> as a ranking page, the kept one when it was written from the same rows.</summary>
    public byte[] Json(string titleId, string statisticName, string? season, int start, int max, IReadOnlyList<LeaderboardRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var key = new Key(titleId, statisticName, season, start, max);
        if (_answers.TryGetValue(key, out var kept) && Same(kept.Rows, rows))
        {
            return kept.Json;
        }

        var json = JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResponse([.. rows.Select(Entry)]), _json);
        if (_answers.Count >= MaxAnswers)
        {
            _answers.Clear();
        }

        _answers[key] = new Answer(rows, json);
        return json;
    }

    /// <summary>A ranking row as the API shows it.</summary>
    public static LeaderboardEntryResponse Entry(LeaderboardRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return new(row.Position, row.DisplayName, row.Value);
    }

    private static bool Same(IReadOnlyList<LeaderboardRow> a, IReadOnlyList<LeaderboardRow> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    private readonly record struct Key(string TitleId, string StatisticName, string? Season, int Start, int Max);

    private sealed record Answer(IReadOnlyList<LeaderboardRow> Rows, byte[] Json);
}

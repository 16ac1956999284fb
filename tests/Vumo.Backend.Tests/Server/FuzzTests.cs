/*
 * Sends generated requests one at a time and checks the status and the database after each. For
 * every round the test picks an endpoint, a method, path values, a query, a token and a body from
 * one seeded Random, takes a Snapshot, sends, and takes a second Snapshot if the answer is 400 or
 * above. The two texts must then be equal. PathValue, Query, Body and Value all draw from that
 * same Random, so the order of their calls is part of what the seed fixes.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// A few thousand generated requests at every mapped endpoint, from a fixed seed: none may get a
/// 5xx, and none that is refused may change the database.
/// </summary>
public sealed class FuzzTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    /// <summary>
    /// The same seed repeats the same draws, so the number in a failure message leads back to the
    /// same request. Adding, removing or moving a draw, or changing the size of a value list,
    /// changes the requests that follow.
    /// </summary>
    private const int Seed = 20_260_101;
    private const int Requests = 3000;

    // Tables refused requests may write: the login attempts counted before a password is checked
    // (that is their purpose) and the schema's own record.
    // The ranking's change rows and kept counts are derived from the statistics rows, and the
    // background drain moves them from one to the other while the requests run.
    private static readonly string[] Bookkeeping = ["login_attempts", "schema_migrations", "ranking_changes", "ranking_bands", "rank_index_state", "sqlite_sequence"];

    /// <summary>
    /// Names that differ only in case, an unknown name and an empty one stand beside the contract's
    /// keys. An object may pick the same key twice.
    /// </summary>
    private static readonly string[] Keys =
    [
        "username", "email", "password", "displayName", "parameter", "recordEvent", "vumohighscore", "vumoplayedtimesall",
        "vumolayedtimesseason", "wendixhighscore", "wendixplayedtimesall", "wendixplayedtimesseason", "Email", "PARAMETER", "x", "",
    ];

    private static readonly string[] Texts =
    [
        "", "a", "abc", "fuzz@example.org", "Fuzzer1", "secret-pass", "x' OR '1'='1'; DROP TABLE players;--", "a\\ufffe@x.com",
        "Al\\u200bice", "\\u202eevil", "\\ud800", "\\u0000nul", "\\u001b[2J", "日本語の名前", "👾👾👾", "e\\u0301", "\\uff21lice",
        "a@b", "@", "UpdatePlayerStats", "VUMOHighScore",
    ];

    /// <summary>
    /// Kept as text so that they go out exactly as written, including values just inside and
    /// outside the int range (2147483647 and 2147483648) and 1e400, which is beyond a double.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-1", "1", "2147483647", "-2147483648", "2147483648", "-2147483649", "1.5", "1e3", "-0", "1e400",
        "123456789012345678901234567890", "0.0000001",
    ];

    private static readonly string[] PathValues = ["UpdatePlayerStats", "VUMOHighScore", "x", "%00", "%E2%80%AE", "..", "a%2Fb", "' OR 1=1--", new string('n', 300)];

    [Fact]
    public async Task Generated_requests_get_no_5xx_and_refused_ones_change_nothing()
    {
        var token = await server.RegisterAsync("fuzzbase", "fuzzbase@example.org");
        // Endpoints without method metadata are left out, because the loop draws the method from
        // that metadata.
        var endpoints = server.Endpoints.Where(e => e.Metadata.GetMetadata<HttpMethodMetadata>() is not null).ToList();
        var random = new Random(Seed);

        for (var i = 0; i < Requests; i++)
        {
            var endpoint = endpoints[random.Next(endpoints.Count)];
            var methods = endpoint.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods;
            // One request in twenty uses PATCH whatever the endpoint lists, about 150 of the 3000.
            var method = random.Next(20) == 0 ? "PATCH" : methods[random.Next(methods.Count)];
            var url = server.BaseUrl + RouteTemplate.Fill(endpoint.RoutePattern.RawText!, name => PathValue(random, name)) + Query(random);
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            // A quarter of the requests carry no token, a quarter a bad one, among them the real
            // token with one character added, and half the real one, so many get past the session
            // check.
            request.Headers.Authorization = random.Next(4) switch
            {
                0 => null,
                1 => new AuthenticationHeaderValue("Bearer", Pick(random, ["x", "", "' OR ''='", token + "x"])),
                _ => new AuthenticationHeaderValue("Bearer", token),
            };
            var body = Body(random);

            // A server may answer a request whose body it has no use for before reading the body,
            // and then drop the connection under a client still sending; bodies too large to be
            // drained are kept for the methods that read them.
            if (body is { Length: > 16 * 1024 } && method is not ("POST" or "PUT"))
            {
                body = body[..1024];
            }

            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue(random.Next(10) switch
                {
                    0 => "text/plain",
                    1 or 2 => "application/octet-stream",
                    _ => "application/json",
                });
            }

            // Taken anew each round, since an accepted request before this one may have changed
            // rows. Requests never overlap, so a difference belongs to the one just sent.
            var before = Snapshot();
            var sent = $"#{i}: {method} {url} {(body is null ? "" : Encoding.UTF8.GetString(body[..Math.Min(body.Length, 300)]))}";
            HttpResponseMessage response;
            try
            {
                response = await server.Http.SendAsync(request);
            }
            catch (HttpRequestException broken)
            {
                throw new Xunit.Sdk.XunitException($"No answer ({broken.InnerException?.Message}) for {sent}");
            }

            using var answered = response;
            var status = (int)response.StatusCode;
            Assert.True(status < 500, $"{status} for {sent}");
            // Only refusals are compared; an accepted request is free to write.
            if (status >= 400)
            {
                Assert.True(before == Snapshot(), $"{status} changed the database: {sent}");
            }
        }
    }

    /// <summary>
    /// Seven in eight title ids are the real one, so that most requests are not turned away for
    /// their title alone.
    /// </summary>
    private static string PathValue(Random random, string name) => name switch
    {
        "titleId" => random.Next(8) == 0 ? Pick(random, ["ZZZZZ", "4f2b9", "%20"]) : BackendServerFixture.Title,
        _ => Pick(random, PathValues),
    };

    /// <summary>
    /// A third of the requests have no query, a third draw from the odd numbers, and a third stay
    /// near plausible values: start from -2 to 4, max from -1 to 119.
    /// </summary>
    private static string Query(Random random) => random.Next(3) switch
    {
        0 => "",
        1 => $"?start={Pick(random, Numbers)}&max={Pick(random, Numbers)}",
        _ => $"?start={random.Next(-2, 5)}&max={random.Next(-1, 120)}",
    };

    /// <summary>A body: mostly JSON objects of the contract's keys with odd values, some broken, some none.</summary>
    private static byte[]? Body(Random random)
    {
        // Built before the kind of body is chosen, even when it goes unused, so its draws are
        // spent in every round.
        var json = Value(random, depth: 0, forceObject: true);
        // Case 1 cuts the JSON anywhere from nothing to its full length. Case 3 repeats all
        // members: {"a":1} becomes {"a":1,"a":1}, and {} stays as it is. Case 4 makes bodies of
        // about 15,000 to 20,000 bytes, on both sides of the 16,384 at which the caller shortens
        // them for other methods. Seven draws in twelve send the JSON whole.
        return random.Next(12) switch
        {
            0 => null,
            1 => Encoding.UTF8.GetBytes(json[..random.Next(json.Length + 1)]),
            2 => [.. Enumerable.Range(0, random.Next(1, 64)).Select(_ => (byte)random.Next(256))],
            3 => Encoding.UTF8.GetBytes(json.Length > 2 ? json.Insert(1, json[1..^1] + ",") : json),
            4 => Encoding.UTF8.GetBytes("{\"username\":\"" + new string('u', random.Next(15_000, 20_000)) + "\"}"),
            _ => Encoding.UTF8.GetBytes(json),
        };
    }

    private static string Value(Random random, int depth, bool forceObject = false)
    {
        // Below depth 3 any of the five kinds may come up. From depth 3 on the draw is 0 or 1 plus
        // 3, so only texts and numbers are left and the recursion ends.
        var kind = forceObject ? 0 : random.Next(depth >= 3 ? 2 : 5) + (depth >= 3 ? 3 : 0);
        switch (kind)
        {
            case 0:
                var members = Enumerable.Range(0, random.Next(0, 5)).Select(_ => $"\"{Pick(random, Keys)}\":{Value(random, depth + 1)}");
                return "{" + string.Join(',', members) + "}";
            case 1:
                return "[" + string.Join(',', Enumerable.Range(0, random.Next(0, 4)).Select(_ => Value(random, depth + 1))) + "]";
            case 2:
                return Pick(random, ["true", "false", "null"]);
            case 3:
                return "\"" + Pick(random, Texts) + "\"";
            default:
                return random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture) : Pick(random, Numbers);
        }
    }

    private static string Pick(Random random, string[] values) => values[random.Next(values.Length)];

    /// <summary>Every row of every table but the bookkeeping ones, as text.</summary>
    private string Snapshot()
    {
        // Its own read-only connection cannot change what it measures, and without pooling it does
        // not linger after the method returns.
        using var connection = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var reader = list.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        var text = new StringBuilder();
        foreach (var table in tables.Except(Bookkeeping))
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM \"{table}\"";
            using var reader = command.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read())
            {
                rows.Add(string.Join('|', Enumerable.Range(0, reader.FieldCount).Select(reader.GetValue)));
            }

            // A SELECT without ORDER BY promises no order, so the rows are sorted to make equal
            // contents give equal text.
            rows.Sort(StringComparer.Ordinal);
            text.Append(table).Append(':').AppendJoin(';', rows).AppendLine();
        }

        return text.ToString();
    }
}

/*
 * Sends malformed, unauthorised and out-of-range requests to a running server and checks the
 * status, the error code and that the stored rows stay the same. Before each test case a fresh
 * base player is registered, with a display name and statistics, so there are rows that a bad
 * request could damage. Two tables of cases feed the theories, one for contents and one for body
 * types and methods; separate tests cover look-alike names, large unread bodies and wrong tokens.
 * Most follow one path: take a snapshot, send, check the answer, compare with a second snapshot.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// Bad requests to the real server: each gets its 4xx with the error body, and the database is
/// exactly as it was before.
/// </summary>
public sealed class BadInputTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>, IAsyncLifetime
{
    /// <summary>
    /// A parameter object the server accepts. Cases build it into a larger body so that something
    /// else, such as a missing session or an unknown function, is the only thing wrong.
    /// </summary>
    private const string Valid = "{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}";
    /// <summary>
    /// Would close a quoted literal, make the condition true and drop a table if it were ever
    /// pasted into a statement. At 36 characters it is also longer than a name may be, since 26 are
    /// already refused.
    /// </summary>
    private static readonly string Sql = "x' OR '1'='1'; DROP TABLE players;--";
    /// <summary>
    /// Session token of the base player. Empty until InitializeAsync has run, which xUnit does
    /// before each test case.
    /// </summary>
    private string _token = "";

    /// <summary>
    /// Runs once per test case, on a new instance but against the shared server, so the database
    /// gains one more base player each time. That is why tests compare snapshots with each other
    /// and not with a fixed content.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Twelve characters, and thirteen with the D put before it as a display name, so both stay
        // within the length limit for names.
        var name = "base" + Guid.NewGuid().ToString("N")[..8];
        _token = await server.RegisterAsync(name, name + "@example.org");
        using var display = await server.SendAsync(HttpMethod.Put, server.TitleUrl("/player/display-name"), $"{{\"displayName\":\"D{name}\"}}", _token);
        // Fills the statistics and, through recordEvent, the events, so the snapshot has rows in
        // these tables too.
        using var stats = await server.SendAsync(HttpMethod.Post, server.TitleUrl("/functions/UpdatePlayerStats"), $"{{\"parameter\":{Valid},\"recordEvent\":true}}", _token);
        // Checked only after both requests are sent. A failed setup stops the test here, before it
        // could be mistaken for a wrong answer to the bad request.
        display.EnsureSuccessStatusCode();
        stats.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Nothing to undo per test: the rows stay in the database, and the class fixture owns the
    /// server.
    /// </summary>
    public Task DisposeAsync() => Task.CompletedTask;

    private static string Json(object value) => JsonSerializer(value);

    /// <summary>
    /// This method has the same name as the library class, so the class must be written with its
    /// full namespace inside this type.
    /// </summary>
    private static string JsonSerializer(object value) => System.Text.Json.JsonSerializer.Serialize(value);

    /// <summary>
    /// The password alone has 17,408 characters. It breaks the password rule too (129 are already
    /// refused), yet the case expects 413, so the size of the body must be judged before its
    /// fields.
    /// </summary>
    private static string Big => Json(new { username = "bigbody", email = "big@example.org", password = new string('p', 17 * 1024) });

    /// <summary>Method, path under the title (or a full path from "/"), body, whether the base player's token is sent, expected status and code.</summary>
    public static TheoryData<string, string, string?, bool, int, string> Cases => new()
    {
        // Registration: missing fields, wrong types, broken rules, broken JSON, oversized bodies.
        { "POST", "/players/register", Json(new { email = "n1@example.org", password = "secret-pass" }), false, 400, "missing_field" },
        { "POST", "/players/register", Json(new { username = "nouser2", password = "secret-pass" }), false, 400, "missing_field" },
        { "POST", "/players/register", Json(new { username = "nouser3", email = "n3@example.org" }), false, 400, "missing_field" },
        { "POST", "/players/register", "{\"username\":5,\"email\":\"n4@example.org\",\"password\":\"secret-pass\"}", false, 400, "invalid_json" },
        { "POST", "/players/register", "{\"username\":\"typed5\",\"email\":[\"n5@example.org\"],\"password\":\"secret-pass\"}", false, 400, "invalid_json" },
        { "POST", "/players/register", "{\"username\":\"typed6\",\"email\":\"n6@example.org\",\"password\":123456}", false, 400, "invalid_json" },
        { "POST", "/players/register", Json(new { username = new string('u', 26), email = "n7@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "ab", email = "n8@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "a\u0001bc", email = "n9@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "     ", email = "n10@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "noat11", email = "n11.example.org", password = "secret-pass" }), false, 400, "invalid_email" },
        { "POST", "/players/register", Json(new { username = "twoat12", email = "n12@ex@ample.org", password = "secret-pass" }), false, 400, "invalid_email" },
        { "POST", "/players/register", Json(new { username = "left13", email = "@example.org", password = "secret-pass" }), false, 400, "invalid_email" },
        { "POST", "/players/register", Json(new { username = "right14", email = "n14@", password = "secret-pass" }), false, 400, "invalid_email" },
        { "POST", "/players/register", Json(new { username = "long15", email = new string('e', 243) + "@example.org", password = "secret-pass" }), false, 400, "invalid_email" },
        { "POST", "/players/register", Json(new { username = "short16", email = "n16@example.org", password = "five5" }), false, 400, "invalid_password" },
        { "POST", "/players/register", Json(new { username = "long17", email = "n17@example.org", password = new string('p', 129) }), false, 400, "invalid_password" },
        { "POST", "/players/register", "{\"username\":\"dup18\",\"username\":\"dup18b\",\"email\":\"n18@example.org\",\"password\":\"secret-pass\"}", false, 400, "invalid_json" },
        { "POST", "/players/register", "{\"username\":\"dupcase18\",\"USERNAME\":\"dupcase18b\",\"email\":\"n18b@example.org\",\"password\":\"secret-pass\"}", false, 400, "invalid_json" },
        { "POST", "/players/register", "{\"username\":\"broken19\"", false, 400, "invalid_json" },
        { "POST", "/players/register", "[]", false, 400, "invalid_json" },
        { "POST", "/players/register", "\"text\"", false, 400, "invalid_json" },
        { "POST", "/players/register", "null", false, 400, "missing_body" },
        { "POST", "/players/register", "", false, 400, "missing_body" },
        { "POST", "/players/register", Big, false, 413, "payload_too_large" },

        // Characters no name or address may hold: non-characters (which cannot even be normalised),
        // invisible format characters (zero-width space, right-to-left override).
        { "POST", "/players/register", "{\"username\":\"nonchar20\",\"email\":\"a\\ufffe@example.org\",\"password\":\"secret-pass\"}", false, 400, "invalid_email" },
        { "POST", "/players/register", Json(new { username = "non\ufffechar21", email = "n21@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "zero\u200bwidth22", email = "n22@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "\u202eevil23", email = "n23@example.org", password = "secret-pass" }), false, 400, "invalid_username" },
        { "POST", "/players/register", Json(new { username = "zerowidth24", email = "n\u200b24@example.org", password = "secret-pass" }), false, 400, "invalid_email" },

        // Login: missing fields, and SQL in both fields.
        { "POST", "/players/login", Json(new { email = "who@example.org" }), false, 400, "missing_field" },
        { "POST", "/players/login", Json(new { email = Sql, password = "secret-pass" }), false, 401, "invalid_credentials" },
        { "POST", "/players/login", Json(new { email = "who@example.org", password = Sql }), false, 401, "invalid_credentials" },
        { "POST", "/players/login", "{\"email\":\"a\\ufffe@x.com\",\"password\":\"zzzzzzzz\"}", false, 400, "invalid_email" },

        // The session: none, unknown, malformed, with SQL in it.
        { "GET", "/player/statistics", null, false, 401, "invalid_session" },
        { "PUT", "/player/display-name", Json(new { displayName = "Thief" }), false, 401, "invalid_session" },
        { "GET", "/leaderboards/VUMOHighScore", null, false, 401, "invalid_session" },
        { "POST", "/functions/UpdatePlayerStats", $"{{\"parameter\":{Valid}}}", false, 401, "invalid_session" },

        // Profile: broken rules, and SQL (over-long as a name).
        { "PUT", "/player/display-name", Json(new { displayName = new string('d', 26) }), true, 400, "invalid_display_name" },
        { "PUT", "/player/display-name", Json(new { displayName = Sql + Sql }), true, 400, "invalid_display_name" },
        { "PUT", "/player/display-name", Json(new { displayName = "tab\tname" }), true, 400, "invalid_display_name" },
        { "PUT", "/player/display-name", "{}", true, 400, "missing_field" },
        { "PUT", "/player/contact-email", Json(new { email = "no-at-sign" }), true, 400, "invalid_email" },
        { "PUT", "/player/contact-email", Json(new { email = 42 }), true, 400, "invalid_json" },
        { "PUT", "/player/display-name", Json(new { displayName = "Al\u200bice1" }), true, 400, "invalid_display_name" },
        { "PUT", "/player/display-name", Json(new { displayName = "\u202egnp.exe" }), true, 400, "invalid_display_name" },
        { "PUT", "/player/display-name", Json(new { displayName = "Name\ufffe" }), true, 400, "invalid_display_name" },
        { "PUT", "/player/contact-email", Json(new { email = "a\ufffe@x.com" }), true, 400, "invalid_email" },

        // Server functions: unknown names (with SQL too), wrong shapes, wrong types, out of range.
        { "POST", "/functions/DeleteAll", $"{{\"parameter\":{Valid}}}", true, 404, "unknown_function" },
        { "POST", "/functions/" + Uri.EscapeDataString(Sql), $"{{\"parameter\":{Valid}}}", true, 404, "unknown_function" },
        { "POST", "/functions/UpdatePlayerStats", "{\"recordEvent\":true}", true, 400, "missing_field" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":[1,2,3]}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3,\"extra\":4}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"wendixplayedtimesseason\":3}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":-2147483649,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1e3,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":null,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":true,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumohighscore\":2,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_json" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"VUMOHIGHSCORE\":2,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_json" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":{\"a\":[{\"k\":1,\"K\":2}]},\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3}}", true, 400, "invalid_json" },
        { "POST", "/functions/UpdatePlayerStats", $"{{\"parameter\":{Valid},\"Parameter\":{Valid}}}", true, 400, "invalid_json" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3,\"gameId\":5}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3,\"gameId\":\"\"}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", $"{{\"parameter\":{{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3,\"gameId\":\"{Sql.Replace("\"", "\\\"", StringComparison.Ordinal)}\"}}}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"gameId\":\"0123456789abcdef0123456789abcdef\"}}", true, 400, "invalid_parameter" },
        { "POST", "/functions/UpdatePlayerStats", "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":3,\"gameId\":\"0123456789abcdef0123456789abcdef\"}}", true, 404, "unknown_game" },
        { "POST", "/player/games", "{\"mode\":\"weekly\"}", true, 400, "invalid_mode" },
        { "POST", "/player/games", "{\"mode\":7}", true, 400, "invalid_json" },
        { "GET", "/leaderboards/VUMOHighScore?season=daily:2026-02-30", null, true, 400, "invalid_season" },
        { "GET", "/leaderboards/VUMOHighScore?season=daily:9999-12-31", null, true, 400, "invalid_season" },
        { "POST", "/functions/UpdatePlayerStats", $"{{\"parameter\":{Valid},\"recordEvent\":\"yes\"}}", true, 400, "invalid_json" },
        { "POST", "/functions/UpdatePlayerStats", $"{{\"parameter\":{Valid},\"pad\":\"{new string(' ', 17 * 1024)}\"}}", true, 413, "payload_too_large" },

        // Rankings: counts and starts out of range or not numbers.
        { "GET", "/leaderboards/VUMOHighScore?start=0&max=0", null, true, 400, "invalid_range" },
        { "GET", "/leaderboards/VUMOHighScore?start=0&max=101", null, true, 400, "invalid_range" },
        { "GET", "/leaderboards/VUMOHighScore?start=-1&max=10", null, true, 400, "invalid_range" },
        { "GET", "/leaderboards/VUMOHighScore?start=abc&max=10", null, true, 400, "invalid_request" },
        { "GET", "/leaderboards/VUMOHighScore?start=0&max=99999999999", null, true, 400, "invalid_request" },

        // Unknown titles (SQL in the title too) and unknown addresses.
        { "POST", "/api/v1/titles/ZZZZZ/players/login", Json(new { email = "a@b.c", password = "secret-pass" }), false, 404, "unknown_title" },
        { "POST", "/api/v1/titles/" + Uri.EscapeDataString(Sql) + "/players/register", Json(new { username = "sqltitle", email = "t@example.org", password = "secret-pass" }), false, 404, "unknown_title" },
        { "GET", "/api/v2/nothing", null, false, 404, "not_found" },
    };

    /// <summary>
    /// Runs once per row of Cases. For example, a username of 26 letters with a good address and
    /// password must give 400 and invalid_username. Registration rows use names and addresses of
    /// their own, so a refusal cannot come from a clash with another row, and a wrongly accepted
    /// one shows up as new rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_request_gets_its_4xx_with_an_error_body_and_changes_nothing(string method, string path, string? body, bool withToken, int status, string code)
    {
        // Taken after InitializeAsync, so the base player is already part of the state that must
        // not change.
        var before = Snapshot();
        // Paths starting with /api/ are used whole, which lets a row name an unknown title or
        // version. For example /api/v2/nothing goes directly after the base address, while
        // /players/login is placed under the known title.
        var url = path.StartsWith("/api/", StringComparison.Ordinal) ? server.BaseUrl + path : server.TitleUrl(path);

        // Rows without a token either address calls that need no session or expect
        // invalid_session. In the others a valid token rules the session out as the reason for
        // refusal.
        using var response = await server.SendAsync(new HttpMethod(method), url, body, withToken ? _token : null);

        // Reading fails if the answer is not JSON, so even an unknown address must answer with the
        // common error body and not with an empty page.
        var error = await response.Content.ReadFromJsonAsync<JsonObject>();
        // Compared as a pair, so a failure shows status and code together.
        Assert.Equal((status, code), ((int)response.StatusCode, (string?)error!["error"]));
        // The wording is left open; it only has to be there.
        Assert.False(string.IsNullOrWhiteSpace((string?)error["message"]));
        // The comparison covers the tables that Snapshot names, counters among them. A table not
        // listed there, such as login_history, is not watched, so a new table that bad requests
        // must not touch has to be added to it.
        Assert.Equal(before, Snapshot());
    }

    /// <summary>Method, path under the title, content type (none for no body), expected status and code.</summary>
    public static TheoryData<string, string, string?, int, string?> TransportCases => new()
    {
        { "POST", "/players/login", "application/x-www-form-urlencoded", 415, "unsupported_media_type" },
        { "POST", "/players/login", "text/plain", 415, "unsupported_media_type" },
        { "POST", "/players/register", null, 415, "unsupported_media_type" },
        { "PUT", "/player/display-name", "text/json-ish", 415, "unsupported_media_type" },
        { "GET", "/players/login", null, 405, "method_not_allowed" },
        { "DELETE", "/player/statistics", null, 405, "method_not_allowed" },
        { "PUT", "/functions/UpdatePlayerStats", "application/json", 405, "method_not_allowed" },
        { "HEAD", "/healthz", null, 200, null },
    };

    /// <summary>
    /// Checks what is decided before the fields of a body matter: its declared type and the HTTP
    /// method. The HEAD row is the good case among them and expects 200 without an error code.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportCases))]
    public async Task A_wrong_body_type_gets_415_a_wrong_method_405_with_Allow(string method, string path, string? contentType, int status, string? code)
    {
        var before = Snapshot();
        // The health address lies outside the titles, so it is joined to the bare base address.
        using var request = new HttpRequestMessage(new HttpMethod(method), path == "/healthz" ? server.BaseUrl + path : server.TitleUrl(path));
        // Sent in each case, also where none is needed, so a missing session cannot hide the
        // expected 415 or 405.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
        if (contentType is not null)
        {
            // Form text, even in the row that declares JSON. That row uses PUT on a function and
            // expects 405, so the method must be refused before anyone tries to parse the body.
            request.Content = new StringContent("email=a%40b.c&password=secret-pass");
            // Replaces the text/plain type that StringContent sets by itself. The constructor
            // takes a bare media type only, so a case cannot add a charset here.
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        }
        else if (method == "POST")
        {
            // ByteArrayContent sets no Content-Type, unlike StringContent. The bytes are
            // well-formed JSON, so the missing type is the fault under test. GET, DELETE and HEAD
            // rows without a type send no body.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"email\":\"a@b.c\",\"password\":\"secret-pass\"}"));
        }

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // An answer to HEAD has no body to parse, so its row carries a null code and skips this.
        if (code is not null)
        {
            Assert.Equal(code, (string?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
        }

        if (status == 405)
        {
            // HTTP requires a 405 to list the allowed methods. HttpClient keeps Allow among the
            // content headers, so it is not found on the response's own headers.
            Assert.NotEmpty(response.Content.Headers.Allow);
        }

        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// The place {0} takes the suffix. The rows differ from Alice by capitals, by one full-width
    /// letter (U+FF21), and by full-width small letters throughout. Compatibility normalisation
    /// with case folding makes all three the same name.
    /// </summary>
    [Theory]
    [InlineData("ALICE{0}")]
    [InlineData("\uff21lice{0}")]
    [InlineData("\uff41\uff4c\uff49\uff43\uff45{0}")]
    public async Task A_display_name_that_only_looks_different_is_taken(string lookAlike)
    {
        // New for each row, because the holders of earlier rows keep their names in the shared
        // database.
        var suffix = Guid.NewGuid().ToString("N")[..6];
        // The holder is a second player. The base player makes the attempt below, so the clash is
        // between two accounts and not with the player's own name.
        var holder = await server.RegisterAsync("holder" + suffix, "holder" + suffix + "@example.org");
        using var held = await server.SendAsync(HttpMethod.Put, server.TitleUrl("/player/display-name"), Json(new { displayName = "Alice" + suffix }), holder);
        held.EnsureSuccessStatusCode();
        // Taken after the holder has the name, since that change is wanted and must not count as a
        // difference.
        var before = Snapshot();

        // With the suffix a1b2c3, the first row asks for ALICEa1b2c3 while Alicea1b2c3 is held,
        // and must get 409.
        using var response = await server.SendAsync(HttpMethod.Put, server.TitleUrl("/player/display-name"), Json(new { displayName = string.Format(System.Globalization.CultureInfo.InvariantCulture, lookAlike, suffix) }), _token);

        Assert.Equal((409, "display_name_taken"), ((int)response.StatusCode, (string?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["error"]));
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// If a connection stayed open with part of a refused body still unread, those bytes could be
    /// taken for the start of the next request. The server must therefore announce the close, and
    /// the client then uses another connection.
    /// </summary>
    [Fact]
    public async Task An_answer_given_before_a_large_body_was_read_closes_the_connection_so_the_next_call_works()
    {
        // Repeated because the trouble depends on timing and on which pooled connection is reused,
        // so one round could pass by luck.
        for (var i = 0; i < 10; i++)
        {
            // 40,960 blanks and no token. Such a body is also over the size limit, but 401 is
            // expected, so the session is checked before the body is read.
            using var refused = await server.SendAsync(HttpMethod.Post, server.TitleUrl("/functions/UpdatePlayerStats"), new string(' ', 40 * 1024), null);
            Assert.Equal(401, (int)refused.StatusCode);
            // ConnectionClose is a nullable bool and stays null when the header is missing; the
            // assertion fails on null as well as on false.
            Assert.True(refused.Headers.ConnectionClose, "no Connection: close");

            // A small valid call straight after the refusal. It must succeed each time, which
            // shows that nothing of the refused body reached it.
            using var next = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, _token);
            Assert.Equal(200, (int)next.StatusCode);
        }
    }

    [Fact]
    public async Task A_wrong_token_is_refused_with_401()
    {
        var before = Snapshot();
        // Plain junk, a real token with one character too many, SQL, and 5,000 characters. The
        // second one shows that the whole token must match, not just its beginning.
        foreach (var token in new[] { "not-a-token", _token + "x", "' OR ''='", new string('t', 5000) })
        {
            // The display name itself is acceptable, so if a token were let through, the base
            // player's row would change and the snapshots would differ.
            using var response = await server.SendAsync(HttpMethod.Put, server.TitleUrl("/player/display-name"), Json(new { displayName = "Stolen" }), token);
            Assert.Equal(401, (int)response.StatusCode);
        }

        // One comparison after the loop covers all four attempts together.
        Assert.Equal(before, Snapshot());
    }

    /// <summary>Every row of every table, as text.</summary>
    private string Snapshot()
        => DatabaseSnapshot.Of(server.DatabasePath, "players", "title_players", "sessions", "statistics", "server_events", "counters");
}

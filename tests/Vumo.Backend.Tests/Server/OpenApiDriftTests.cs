/*
 * Compares the served OpenAPI document with what the running server does. InitializeAsync
 * registers two players and loads the document, and Operations flattens it into method, path and
 * operation for the tests to walk. ProvokeAsync and its helpers turn a documented status into a
 * request meant to cause it, and AssertDocumentedAsync compares the answer with the documented
 * schema. The tests share one server through the class fixture, so names and client addresses are
 * made distinct, and whatever a test cuts or closes on the server has to be restored before it
 * ends.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// The contract server with a rate limit low enough to reach, and one replay worker with room
/// for one replay waiting, behind a gate, so a full verification queue can be reached too.
/// </summary>
public sealed class ContractDocumentServer : PostgresBehindProxyServer
{
    /// <summary>
    /// The 429 probe in ProvokeAsync spends exactly this many requests before the one it expects to
    /// be refused, so a larger value makes that probe slower.
    /// </summary>
    public override int PermitLimit => 30;

    /// <summary>
    /// Wraps the real replay verifier, so verdicts are genuine and the gate merely decides when
    /// they are given.
    /// </summary>
    public GatedReplayVerifier Verifier { get; } = new(new Vumo.Verification.GameReplayVerifier());

    /// <summary>
    /// Registers the service around the same Verifier instance the tests hold; with another
    /// instance, closing the gate would not hold the server's worker.
    /// UploadToAFullVerificationQueueAsync counts on these exact numbers: one replay in work, one
    /// waiting, and the next refused.
    /// </summary>
    protected override void Configure(WebApplicationBuilder builder)
        => builder.Services.AddSingleton(_ => new Vumo.Backend.Replays.ReplayVerification(Verifier, new Vumo.Backend.Replays.ReplayOptions { Workers = 1, QueueLength = 1 }));
}

/// <summary>
/// The served OpenAPI document against the running server: every mapped endpoint is documented,
/// and every documented status of every operation is provoked and answered as documented (error
/// bodies with their code and message, success bodies with the documented fields).
/// </summary>
public sealed class PostgresOpenApiDriftTests(ContractDocumentServer server) : IClassFixture<ContractDocumentServer>, IAsyncLifetime
{
    private const string Password = "drift-pass";
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; an instance counter
    /// would give them all the same address.
    /// </summary>
    private static int _addresses;

    // Each test calls from a loopback address of its own, so the rate limit never counts two tests together.
    private readonly HttpClient _http = BackendServerFixture.ClientFrom($"127.0.1.{Interlocked.Increment(ref _addresses)}");
    /// <summary>
    /// Eight hex digits that keep this instance's usernames, emails and display names apart from
    /// those other tests left in the shared database.
    /// </summary>
    private readonly string _suffix = Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Counts addresses in 127.0.2.x for the rate limit probes, a range apart from the 127.0.1.x
    /// addresses of the tests' own clients.
    /// </summary>
    private static int _sources;
    private string _token = "";
    private string _email = "";
    private string _heldName = "";
    private string _holder = "";
    private JsonObject _document = new();

    /// <summary>
    /// Runs before each test. The second player must own _heldName before any test starts, because
    /// the 409 probe for display names asks for a name already in use.
    /// </summary>
    public async Task InitializeAsync()
    {
        _email = $"drift{_suffix}@example.org";
        _token = await RegisterAsync("drift" + _suffix, _email);
        var holder = _holder = await RegisterAsync("holder" + _suffix, $"holder{_suffix}@example.org");
        _heldName = "Held" + _suffix;
        using var held = await SendAsync("PUT", server.TitleUrl("/player/display-name"), $"{{\"displayName\":\"{_heldName}\"}}", holder);
        held.EnsureSuccessStatusCode();
        _document = (JsonNode.Parse(await _http.GetStringAsync(server.BaseUrl + "/openapi/v1.json")) as JsonObject)!;
    }

    public Task DisposeAsync()
    {
        _http.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Registers with the shared Password, which Valid also sends for login and account deletion,
    /// so any account made here can be used with those bodies. Returns the session token from the
    /// answer.
    /// </summary>
    private async Task<string> RegisterAsync(string username, string email)
    {
        using var response = await SendAsync("POST", server.TitleUrl("/players/register"), Json(new JsonObject { ["username"] = username, ["email"] = email, ["password"] = Password }), null);
        response.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["sessionToken"]!;
    }

    [Fact]
    public void Every_mapped_endpoint_is_documented_and_nothing_else_is()
    {
        // The operators' API and the server-rendered pages are not the game's contract.
        var mapped = server.Endpoints
            .Where(e => e.RoutePattern.RawText != "/openapi/{documentName}.json" && e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.IExcludeFromDescriptionMetadata>() is not { ExcludeFromDescription: true })
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? []).Select(m => $"{m} {"/" + e.RoutePattern.RawText!.TrimStart('/')}"))
            .ToHashSet();

        // Both sides are sorted the same way, so order cannot cause a failure, while an entry
        // found on just one side does. The mapped side uses the raw route text with one leading
        // slash, to match the form of the document's path keys.
        Assert.Equal(mapped.Order(StringComparer.Ordinal), Operations().Select(o => $"{o.Method} {o.Path}").Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Every_documented_status_is_answered_with_the_documented_body()
    {
        // Operations that document a 503 are set aside here, since provoking one needs the
        // database gone while the other probes need it present.
        var outages = new List<(string Method, string Path, JsonObject Operation)>();
        foreach (var (method, path, operation) in Operations())
        {
            foreach (var (status, response) in (JsonObject)operation["responses"]!)
            {
                if (status == "503")
                {
                    outages.Add((method, path, operation));
                    continue;
                }

                // The status key must be a number: a "default" response would fail to parse. A
                // number without a recipe makes ProvokeAsync throw, so a newly documented status
                // cannot go untested unnoticed.
                using var answer = await ProvokeAsync(method, path, operation, int.Parse(status, System.Globalization.CultureInfo.InvariantCulture));
                await AssertDocumentedAsync(method, path, status, response!, answer);
            }
        }

        // Every outage at once, so the database is cut only once.
        server.Proxy.Cut();
        // The fixture's server outlives this test, so the connection is restored even when an
        // assertion fails; otherwise later tests would run without a database.
        try
        {
            foreach (var (method, path, operation) in outages)
            {
                // With databaseUp false, SendValidAsync skips the extra login or registration,
                // which could not succeed during the outage, and uses the session made in
                // InitializeAsync.
                using var answer = await SendValidAsync(method, path, operation, databaseUp: false);
                await AssertDocumentedAsync(method, path, "503", operation["responses"]!["503"]!, answer);
            }
        }
        finally
        {
            server.Proxy.Restore();
        }
    }

    /// <summary>
    /// Answers an endpoint gives for reasons of its own, which the shared conventions cannot
    /// infer: each is provoked and must be in the document (the test above then checks its body).
    /// </summary>
    [Theory]
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 400)]
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 409)]
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 413)]
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 422)]
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 429)] // the verification queue is full
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 403)] // another player's game ticket
    [InlineData("POST", "/api/v1/titles/{titleId}/player/replays", 410)] // an expired game ticket
    [InlineData("POST", "/api/v1/titles/{titleId}/functions/{name}", 403)]
    [InlineData("POST", "/api/v1/titles/{titleId}/functions/{name}", 410)]
    [InlineData("GET", "/api/v1/titles/{titleId}/leaderboards/{statisticName}/replays/{position}", 400)]
    public async Task Answers_of_an_endpoints_own_are_documented(string method, string path, int status)
    {
        // Calls the replay helper directly instead of going through the document, so a status
        // missing from the document is still provoked and then reported.
        using var answer = await ProvokeReplayAsync(method, path, status);
        Assert.Equal(status, (int)answer.StatusCode);
        // The lookups are null-conditional, so a missing path, method or status ends in the
        // message below instead of a null reference failure.
        var responses = _document["paths"]?[path]?[method.ToLowerInvariant()]?["responses"];
        Assert.True(responses?[status.ToString(System.Globalization.CultureInfo.InvariantCulture)] is not null, $"{method} {path} answers {status} ({await answer.Content.ReadAsStringAsync()}), which the document leaves out");
    }

    [Fact]
    public async Task An_operation_documented_as_needing_the_session_refuses_a_call_without_it_and_only_those_do()
    {
        foreach (var (method, path, operation) in Operations())
        {
            // A missing or an empty security array both count as needing no session.
            var documented = operation["security"] is JsonArray { Count: > 0 };
            using var answer = await SendAsync(method, Url(path), Valid(path), null);
            // Login answers 401 for bad credentials, not for a missing session, so its 401 does
            // not count as a refusal here. Comparing for equality checks both directions: a
            // documented need that is not enforced fails, and so does an enforced one that is
            // undocumented.
            var refused = (int)answer.StatusCode == 401 && !path.EndsWith("/players/login", StringComparison.Ordinal);
            Assert.True(documented == refused, $"{method} {path}: documented as needing a session: {documented}, answered {(int)answer.StatusCode} without one");
        }
    }

    /// <summary>
    /// Treats each member of a path entry as an operation and casts it to an object. A shared
    /// "parameters" array at path level would therefore fail the cast rather than be skipped.
    /// </summary>
    private IEnumerable<(string Method, string Path, JsonObject Operation)> Operations()
        => ((JsonObject)_document["paths"]!).SelectMany(p => ((JsonObject)p.Value!).Select(o => (o.Key.ToUpperInvariant(), p.Key, (JsonObject)o.Value!)));

    /// <summary>
    /// Sends a request meant to be answered with the given status and returns the answer unchecked;
    /// the caller compares it. The cases guarded by a path must stay above the plain case of the
    /// same status, or the general recipe would be used for them.
    /// </summary>
    private async Task<HttpResponseMessage> ProvokeAsync(string method, string path, JsonObject operation, int status)
    {
        // Replay bodies are bytes rather than JSON, and a function's 403 and 410 depend on a game
        // ticket, so both go to the replay helper before the JSON recipes are considered.
        if (path.Contains("/replays", StringComparison.Ordinal) || (status is 403 or 410 && path.EndsWith("/functions/{name}", StringComparison.Ordinal)))
        {
            return await ProvokeReplayAsync(method, path, status);
        }

        var hasBody = operation["requestBody"] is not null;
        var open = IsOpen(path);
        switch (status)
        {
            case < 300:
                return await SendValidAsync(method, path, operation);
            case 400:
                // An array where an object is expected spoils any JSON body. An operation without
                // a body is given a page size of zero instead.
                return hasBody
                    ? await SendAsync(method, Url(path), "[]", open ? null : _token)
                    : await SendAsync(method, Url(path) + "?start=0&max=0", null, _token);
            case 401 when path.EndsWith("/players/login", StringComparison.Ordinal):
                return await SendAsync(method, Url(path), Json(new JsonObject { ["email"] = $"nobody{_suffix}@example.org", ["password"] = "wrong-pass" }), null);
            case 401:
                return await SendAsync(method, Url(path), Valid(path), null);
            case 403 when path.EndsWith("/players/login", StringComparison.Ordinal):
                return await LoginBannedAsync(method, path);
            case 404:
                // The path is the same but the title is ZZZZZ, so the request is well formed and
                // what it names is missing.
                return await SendAsync(method, Url(path, "ZZZZZ"), Valid(path), open ? null : _token);
            case 409 when path.EndsWith("/players/register", StringComparison.Ordinal):
                // The username is new and the email is the test player's, so the conflict comes
                // from the email alone.
                return await SendAsync(method, Url(path), Json(new JsonObject { ["username"] = "taken" + _suffix, ["email"] = _email, ["password"] = Password }), null);
            case 409:
                return await SendAsync(method, Url(path), Json(new JsonObject { ["displayName"] = _heldName }), _token);
            case 413:
                // The padding alone is 17 * 1024 = 17,408 bytes, sent as well-formed JSON so that
                // size is what is wrong with it.
                return await SendAsync(method, Url(path), Json(new JsonObject { ["pad"] = new string(' ', 17 * 1024) }), open ? null : _token);
            case 415:
                // The body stays valid and the content type alone changes, so a refusal can be put
                // down to the type.
                return await SendAsync(method, Url(path), Valid(path), open ? null : _token, "text/plain");
            case 429:
                // From an address of its own, so no other probe shares its budget.
                using (var source = BackendServerFixture.ClientFrom($"127.0.2.{Interlocked.Increment(ref _sources)}"))
                {
                    // With a limit of 30, thirty requests use up the budget and the thirty-first
                    // is returned. The answers to the first thirty are disposed unread, because
                    // what counts is that they were made.
                    for (var i = 0; i < server.PermitLimit; i++)
                    {
                        using var spent = await SendAsync(method, Url(path), "[]", null, client: source);
                    }

                    return await SendAsync(method, Url(path), "[]", null, client: source);
                }

            default:
                // Fails loudly instead of skipping, so documenting a new status obliges a
                // maintainer to add a recipe for it.
                throw new Xunit.Sdk.XunitException($"{method} {path} documents {status}, which this test cannot provoke: teach it how.");
        }
    }

    // A player of its own, banned by a moderator, logs in with the right password.
    private async Task<HttpResponseMessage> LoginBannedAsync(string method, string path)
    {
        var email = $"banned{_suffix}@example.org";
        using (var registered = await SendAsync("POST", server.TitleUrl("/players/register"), Json(new JsonObject { ["username"] = "banned" + _suffix, ["email"] = email, ["password"] = Password }), null))
        {
            // The ban needs the player's id, which the registration answer carries.
            var playerId = (string)JsonNode.Parse(await registered.Content.ReadAsStringAsync())!["playerId"]!;
            var moderator = new Vumo.Backend.Operators.OperatorIdentity("drift", "drift", Vumo.Backend.Operators.OperatorRole.Moderator);
            // Calls the server's own service from its container instead of an HTTP endpoint. The
            // ban runs for a day, so it is still in force at the login that follows.
            await server.Services.GetRequiredService<BackendService>().BanPlayerAsync(moderator, BackendServerFixture.Title, playerId, DateTimeOffset.UtcNow.AddDays(1), "drift");
        }

        return await SendAsync(method, Url(path), Json(new JsonObject { ["email"] = email, ["password"] = Password }), null);
    }

    /// <summary>A request the operation accepts.</summary>
    private async Task<HttpResponseMessage> SendValidAsync(string method, string path, JsonObject operation, bool databaseUp = true)
    {
        // An operation that documents no 401 is sent without a token, so a session it needs but
        // does not declare shows up as a wrong status.
        var open = IsOpen(path) || operation["responses"]!["401"] is null;
        var token = _token;
        if (databaseUp && path.EndsWith("/player/logout", StringComparison.Ordinal))
        {
            // A session of its own to end: the test's own session is still needed.
            using var login = await SendAsync("POST", server.TitleUrl("/players/login"), Valid("/players/login"), null);
            token = (string?)JsonNode.Parse(await login.Content.ReadAsStringAsync())?["sessionToken"] ?? "";
        }

        if (databaseUp && method == "DELETE" && path.EndsWith("/player", StringComparison.Ordinal))
        {
            // An account of its own to erase: the test's own player is still needed.
            var unique = Guid.NewGuid().ToString("N")[..8];
            // Registered with the shared Password, which is what Valid puts in the deletion body.
            token = await RegisterAsync("erased" + unique, $"erased{unique}@example.org");
        }

        // Reached for the outage probes, since ProvokeAsync hands replay paths to
        // ProvokeReplayAsync before it would come here. The download asks for position 0 without
        // storing a replay first.
        if (path.Contains("/replays", StringComparison.Ordinal))
        {
            return await SendBytesAsync(method, Url(path), method == "POST" ? Replays.ReplayServer.GameA.File : null, token);
        }

        return await SendAsync(method, Url(path), Valid(path), open ? null : token);
    }

    // A game ticket of the test's player (or of the other player), and a game played on it.
    private async Task<(string GameId, byte[] Replay)> TicketedGameAsync(string token)
    {
        using var answer = await SendAsync("POST", server.TitleUrl("/player/games"), "{}", token);
        var ticket = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        // Time is read from the server's clock, not the machine's, because a 410 probe may already
        // have moved it forward by hours.
        var now = server.Clock.GetUtcNow();
        // The game is played with the id and seed the server issued, so the replay belongs to that
        // ticket. It carries a window of six hours from now.
        var game = Vumo.Testing.PlayedGame.Play(ticket: new Vumo.Game.Services.Backend.GameTicket((string)ticket["gameId"]!, (ulong)ticket["seed"]!, now, now.AddHours(6)));
        return ((string)ticket["gameId"]!, game.File);
    }

    // Refusals that need a game ticket: another player's (403), or one past its lifetime (410).
    private async Task<HttpResponseMessage> ProvokeTicketAsync(string method, string path, int status)
    {
        // For 403 the ticket is the holder's while the request below carries _token, so the ticket
        // and the session belong to different players. For 410 both are the test player's.
        var (gameId, replay) = await TicketedGameAsync(status == 403 ? _holder : _token);
        if (status == 410)
        {
            // Seven hours passes the six-hour window the game was played in. The clock belongs to
            // the shared server and is not set back here, so later code must read it afresh.
            server.Clock.Advance(TimeSpan.FromHours(7));
        }

        return path.Contains("/replays", StringComparison.Ordinal)
            ? await SendBytesAsync(method, Url(path), replay, _token)
            : await SendAsync(method, Url(path), Json(new JsonObject { ["parameter"] = new JsonObject { ["vumohighscore"] = 7, ["vumoplayedtimesall"] = 1, ["vumolayedtimesseason"] = 1, ["gameId"] = gameId }, ["recordEvent"] = false }), _token);
    }

    // Replay files are bodies of bytes, and a stored replay needs a verified upload first.
    private async Task<HttpResponseMessage> ProvokeReplayAsync(string method, string path, int status)
    {
        // Ticket refusals are split off first because they need a newly issued ticket, unlike the
        // fixed game used below.
        if (status is 403 or 410)
        {
            return await ProvokeTicketAsync(method, path, status);
        }

        // One recorded game serves all the cases below: sent as it is for success, and decoded,
        // altered and encoded again for 409 and 422.
        var game = Replays.ReplayServer.GameA;
        var replay = Vumo.Game.Replays.ReplayFormat.Decode(game.File);
        var upload = method == "POST";
        switch (status)
        {
            case < 300 when upload:
                return await SendBytesAsync(method, Url(path), game.File, _token);
            case < 300:
                // A download needs something stored, so the game is uploaded first and a failed
                // upload stops the probe here.
                using (var stored = await SendBytesAsync("POST", server.TitleUrl("/player/replays"), game.File, _token))
                {
                    stored.EnsureSuccessStatusCode();
                }

                using (var place = await SendAsync("GET", server.TitleUrl("/leaderboards/VUMOHighScore/around-me?max=1"), null, _token))
                {
                    // Other players may rank above this one, so the place is asked for, not
                    // assumed. Url fills {position} with 0, which is then swapped: at place 2,
                    // /replays/0 becomes /replays/2.
                    var position = (int)JsonNode.Parse(await place.Content.ReadAsStringAsync())!["player"]!["position"]!;
                    return await SendBytesAsync(method, Url(path).Replace("/replays/0", $"/replays/{position}", StringComparison.Ordinal), null, _token);
                }

            case 400 when upload:
                return await SendBytesAsync(method, Url(path), "[]"u8.ToArray(), _token);
            case 400:
                return await SendBytesAsync(method, Url(path).Replace("/replays/0", "/replays/-1", StringComparison.Ordinal), null, _token);
            case 401:
                return await SendBytesAsync(method, Url(path), upload ? game.File : null, null);
            case 404:
                return await SendBytesAsync(method, Url(path, "ZZZZZ"), upload ? game.File : null, _token);
            case 409:
                // Inverting every bit gives a fingerprint that differs from the real one whatever
                // its value, while the file still decodes.
                return await SendBytesAsync(method, Url(path), Vumo.Game.Replays.ReplayFormat.Encode(replay.With(rulesFingerprint: ~replay.RulesFingerprint)), _token);
            case 413:
                // One byte over 256 KiB: 262,145 zero bytes.
                return await SendBytesAsync(method, Url(path), new byte[(256 * 1024) + 1], _token);
            case 422:
                // The recorded moves are unchanged and the claimed score is one too high, so the
                // file is readable but its claim does not hold.
                return await SendBytesAsync(method, Url(path), Vumo.Game.Replays.ReplayFormat.Encode(replay.WithScore(replay.Score + 1)), _token);
            case 429 when upload:
                return await UploadToAFullVerificationQueueAsync(Url(path), game.File);
            default:
                throw new Xunit.Sdk.XunitException($"{method} {path} documents {status}, which this test cannot provoke: teach it how.");
        }
    }

    // The one worker is held at the gate with one replay; the queue has room for one more, so of
    // the next two uploads one waits and one is refused, whichever reaches the service first. The
    // one waiting gets no answer while the worker is held, so the first answer is the refusal,
    // however long a busy machine takes to give it.
    private async Task<HttpResponseMessage> UploadToAFullVerificationQueueAsync(string url, byte[] file)
    {
        // Holds the uploads still to be awaited and disposed here; the refused one is taken out
        // because the caller gets it.
        var pending = new List<Task<HttpResponseMessage>>();
        // The gate closes before the first upload, or the worker could finish that replay and
        // leave room in the queue.
        server.Verifier.Close();
        try
        {
            pending.Add(SendBytesAsync("POST", url, file, _token));
            // The worker must have taken the first replay before more are sent. If it were still
            // waiting, it would fill the queue's single place and the count below would be wrong.
            Assert.True(await server.Verifier.HoldsOneAsync(), "the worker did not take the first replay");
            Task<HttpResponseMessage>[] later = [SendBytesAsync("POST", url, file, _token), SendBytesAsync("POST", url, file, _token)];
            pending.AddRange(later);
            // The inner WhenAny finishes at the first answer and the outer one adds a limit of
            // sixty seconds, so a server that never refuses fails the test instead of hanging it.
            var first = await Task.WhenAny(Task.WhenAny(later), Task.Delay(TimeSpan.FromSeconds(60)));
            var refused = later.FirstOrDefault(u => u.IsCompletedSuccessfully && u.Result.StatusCode == System.Net.HttpStatusCode.TooManyRequests);
            if (refused is null)
            {
                // Tells two failures apart: an upload answered with some other status, whose code
                // is reported, or no answer within the limit.
                throw new Xunit.Sdk.XunitException(first is Task<Task<HttpResponseMessage>> { Result: { IsCompletedSuccessfully: true } answered }
                    ? $"an upload to a full verification queue was answered {(int)answered.Result.StatusCode}"
                    : "no upload found the verification queue full");
            }

            pending.Remove(refused);
            return await refused;
        }
        finally
        {
            // Open comes before the awaits: the held and waiting uploads get no answer while the
            // gate is closed, so the opposite order would hang.
            server.Verifier.Open();
            foreach (var upload in pending)
            {
                (await upload).Dispose();
            }
        }
    }

    private Task<HttpResponseMessage> SendBytesAsync(string method, string url, byte[]? body, string? token)
    {
        var content = body is null ? null : new ByteArrayContent(body);
        // A null body leaves content null and the assignment is skipped, so downloads go out
        // without a content type.
        content?.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendContentAsync(method, url, content, token, _http);
    }

    /// <summary>
    /// Builds a body the operation accepts, or null where none is known. New names and emails carry
    /// a fresh suffix on each call, so repeated probes do not collide, and the password change sets
    /// the same password so later logins still work.
    /// </summary>
    private string? Valid(string path)
    {
        var unique = Guid.NewGuid().ToString("N")[..8];
        // Matches on what follows the last closing brace: /api/v1/titles/{titleId}/players/login
        // gives "/players/login". A path without braces is kept whole, which is why callers can
        // pass "/players/login" directly, and one ending in a placeholder gives the empty string.
        return path[(path.LastIndexOf('}') + 1)..] switch
        {
            "/players/register" => Json(new JsonObject { ["username"] = "new" + unique, ["email"] = $"new{unique}@example.org", ["password"] = Password }),
            "/players/login" => Json(new JsonObject { ["email"] = _email, ["password"] = Password }),
            "/player/display-name" => Json(new JsonObject { ["displayName"] = "Drift" + unique }),
            "/player/contact-email" => Json(new JsonObject { ["email"] = $"contact{unique}@example.org" }),
            "/player/password" => Json(new JsonObject { ["oldPassword"] = Password, ["newPassword"] = Password }),
            "/player" => Json(new JsonObject { ["password"] = Password }),
            "/player/games" => Json(new JsonObject { ["mode"] = "daily" }),
            "" when path.EndsWith("/functions/{name}", StringComparison.Ordinal) =>
                Json(new JsonObject { ["parameter"] = new JsonObject { ["vumohighscore"] = 7, ["vumoplayedtimesall"] = 1, ["vumolayedtimesseason"] = 1 }, ["recordEvent"] = false }),
            _ => null,
        };
    }

    /// <summary>
    /// Paths called without a session. The provoking methods use it to leave the token out, so that
    /// the status under test is not mixed up with authentication.
    /// </summary>
    private static bool IsOpen(string path) => path is "/healthz" or "/readyz" || path.EndsWith("/players/register", StringComparison.Ordinal) || path.EndsWith("/players/login", StringComparison.Ordinal);

    /// <summary>
    /// Fills the placeholders with known values. An unknown name throws, so a new route parameter
    /// has to be given a value here before its operation can be probed.
    /// </summary>
    private string Url(string path, string title = BackendServerFixture.Title)
        => server.BaseUrl + RouteTemplate.Fill(path, name => name switch
        {
            "titleId" => title,
            "name" => "UpdatePlayerStats",
            "statisticName" => "VUMOHighScore",
            "position" => "0",
            var other => throw new Xunit.Sdk.XunitException($"{path}: no value known for {{{other}}}: teach this test one."),
        });

    private Task<HttpResponseMessage> SendAsync(string method, string url, string? body, string? token, string contentType = "application/json", HttpClient? client = null)
    {
        var content = body is null ? null : new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain type StringContent sets by default, and lets the 415 probe
        // choose its own.
        content?.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return SendContentAsync(method, url, content, token, client ?? _http);
    }

    /// <summary>
    /// The request and its content are disposed on return, while the response passes to the caller,
    /// who must dispose it. A null token sends no Authorization header at all.
    /// </summary>
    private static async Task<HttpResponseMessage> SendContentAsync(string method, string url, HttpContent? content, string? token, HttpClient client)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return await client.SendAsync(request);
    }

    private async Task AssertDocumentedAsync(string method, string path, string status, JsonNode response, HttpResponseMessage answer)
    {
        var what = $"{method} {path} documented {status}";
        // The status is checked first and the message includes the body, so a wrong recipe can be
        // diagnosed from the failure alone.
        Assert.True(status == ((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture), $"{what}, answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        // A file has no fields to compare, so being non-empty is enough.
        if (response["content"]?["application/octet-stream"] is not null)
        {
            Assert.True((await answer.Content.ReadAsByteArrayAsync()).Length > 0, $"{what}: an empty file");
            return;
        }

        var schema = response["content"]?["application/json"]?["schema"];
        // Where no JSON body is documented or possible, the answer must be truly empty; an
        // undocumented body fails here.
        if (schema is null || method == "HEAD" || answer.StatusCode == System.Net.HttpStatusCode.NoContent)
        {
            Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
            return;
        }

        var body = JsonNode.Parse(await answer.Content.ReadAsStringAsync()) as JsonObject;
        Assert.True(body is not null, $"{what}: the answer is not a JSON object");
        var documented = Properties(schema);
        // The sets must be equal, so an undocumented field fails just as a missing one does. Names
        // are compared at the top level, not types or nested fields.
        Assert.True(documented.SetEquals(body.Select(p => p.Key)), $"{what}: documented fields {string.Join(",", documented)}, answered {body.ToJsonString()}");
        if (status[0] is '4' or '5')
        {
            // A missing code becomes the empty string, which the pattern rejects, so absence and
            // bad form fail alike.
            Assert.Matches("^[a-z_]+$", (string?)body["error"] ?? "");
            Assert.False(string.IsNullOrWhiteSpace((string?)body["message"]), what);
        }

        if (status is "429" or "503")
        {
            // Delta is set when Retry-After is given in seconds; a date leaves it null and fails,
            // as does zero.
            Assert.True(answer.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 }, $"{what}: no Retry-After");
        }
    }

    /// <summary>The field names of a documented body schema (through references and a null alternative).</summary>
    private HashSet<string> Properties(JsonNode schema)
    {
        // The name is the last segment of the reference: "#/components/schemas/Player" leads to
        // the schema "Player". Recursion follows chains of references.
        if (schema["$ref"] is JsonValue reference)
        {
            var name = ((string)reference!)[(((string)reference!).LastIndexOf('/') + 1)..];
            return Properties(_document["components"]!["schemas"]![name]!);
        }

        if (schema["oneOf"] is JsonArray alternatives)
        {
            // Takes the first alternative that is not the null type, so a nullable body is judged
            // by its real shape.
            return Properties(alternatives.First(a => a!["type"]?.ToString() != "null")!);
        }

        // A schema without properties gives an empty set, which then matches nothing but an empty
        // object.
        return [.. ((JsonObject?)schema["properties"] ?? []).Select(p => p.Key)];
    }

    private static string Json(JsonObject body) => body.ToJsonString();
}

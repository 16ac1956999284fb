using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Backend;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend.Http;

/// <summary>
/// The backend client for a hosted service (<c>VUMO_BACKEND_URL</c>). A call that gets no answer
/// within the timeout (10 seconds unless told), cannot connect, meets a 5xx or an answer that is
/// not the expected JSON runs its failure callback with a report saying so.
/// </summary>
public sealed partial class HttpBackendClient : BackendClientBase, IDisposable
{
    /// <summary>How long a call waits for its answer.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// HttpClient buffers a whole answer before handing it over, so a body above 1,048,576 bytes
    /// fails with HttpRequestException and is reported as "network_error". Replay downloads share
    /// this limit.
    /// </summary>
    private const int MaxAnswerBytes = 1024 * 1024;

    /// <summary>
    /// Null exactly when _refusal is set. ExchangeAsync uses it without a check, so no call may get
    /// that far on a client whose address was refused.
    /// </summary>
    private readonly HttpClient? _http;
    private readonly string _root = "";
    private readonly TimeSpan _timeout;
    private readonly BackendCallFailure? _refusal;
    /// <summary>
    /// Jobs started and not yet finished. The set is also the lock for itself and for _closed, so
    /// both must be read and changed under it.
    /// </summary>
    private readonly HashSet<Task> _pending = [];
    private bool _closed;

    /// <summary>
    /// A client for the service at <paramref name="baseUrl"/>. An address <see cref="BackendUrl"/>
    /// refuses leaves the client refusing every call with the reason.
    /// </summary>
    public HttpBackendClient(string baseUrl, MainThreadQueue mainThread, TimeSpan? timeout = null, DebugLog? log = null)
        : this(baseUrl, mainThread, timeout, log, handler: null)
    {
    }

    /// <summary>
    /// A client that sends its requests through <paramref name="handler"/> (which the caller keeps
    /// and disposes) in place of its own connections, for a service hosted in the same process.
    /// The address is checked and the answers read as by any other client.
    /// </summary>
    public HttpBackendClient(string baseUrl, MainThreadQueue mainThread, HttpMessageHandler handler, TimeSpan? timeout = null, DebugLog? log = null)
        : this(baseUrl, mainThread, timeout, log, handler ?? throw new ArgumentNullException(nameof(handler)))
    {
    }

    private HttpBackendClient(string baseUrl, MainThreadQueue mainThread, TimeSpan? timeout, DebugLog? log, HttpMessageHandler? handler)
        : base(mainThread, log)
    {
        _timeout = timeout ?? DefaultTimeout;
        if (!BackendUrl.TryParse(baseUrl, out var url, out var reason))
        {
            _refusal = new BackendCallFailure(0, "address_refused", reason!);
            return;
        }

        _root = url!.GetLeftPart(UriPartial.Path).TrimEnd('/');
        var connections = handler ?? new SocketsHttpHandler
        {
            // A redirect could carry a password to another host over plain http; none is followed.
            AllowAutoRedirect = false,
            ConnectTimeout = _timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _http = new HttpClient(connections, disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>The reason every call is refused, or none.</summary>
    public string? AddressRefusal => _refusal?.Message;

    internal override BackendCallFailure? RefusalBeforeSending => _refusal;

    /// <summary>Takes no more calls and gives the ones under way <see cref="BackendClientBase.ExitDrainTime"/> to finish before the connection closes.</summary>
    public void Dispose()
    {
        Task[] pending;
        lock (_pending)
        {
            // The flag and the snapshot share one lock, so a job is either in the snapshot or
            // refused by Schedule; none can start unseen in between.
            _closed = true;
            pending = [.. _pending];
        }

        // The jobs catch their own failures, so the wait only ends on completion or time.
        if (!Task.WhenAll(pending).Wait(ExitDrainTime))
        {
            Log.LogWarning($"{pending.Length} backend call(s) did not finish within {ExitDrainTime.TotalSeconds:0} s of closing.");
        }

        _http?.Dispose();
    }

    /// <summary>
    /// Jobs run on the thread pool and may overlap, so the order of posting is not an order of
    /// completion. False means the client is closed and the job will not run.
    /// </summary>
    internal override bool Schedule(Func<Task> job)
    {
        lock (_pending)
        {
            if (_closed)
            {
                return false;
            }

            var task = Task.Run(job);
            // The task must be added before its removal is attached. If the job has already ended,
            // the continuation can run at once on this thread; the lock is re-entrant, so it
            // enters and finds the task to remove. In the other order a finished task would stay
            // in the set.
            _pending.Add(task);
            task.ContinueWith(
                done =>
                {
                    lock (_pending)
                    {
                        _pending.Remove(done);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        return true;
    }

    internal override async Task<SessionGrant> LoginAsync(CallContext call, string email, string password, CancellationToken cancellationToken)
    {
        // No session is attached here, even if the call context holds a token, since this call is
        // what obtains one.
        var answer = await SendAsync(HttpMethod.Post, call, "/players/login", new JsonObject { ["email"] = email, ["password"] = password }, false, cancellationToken);
        return ReadGrant(answer);
    }

    internal override async Task<SessionGrant> RegisterAsync(CallContext call, string username, string email, string password, CancellationToken cancellationToken)
    {
        var body = new JsonObject { ["username"] = username, ["email"] = email, ["password"] = password };
        var answer = await SendAsync(HttpMethod.Post, call, "/players/register", body, false, cancellationToken);
        return ReadGrant(answer);
    }

    internal override async Task<string> UpdateDisplayNameAsync(CallContext call, string displayName, CancellationToken cancellationToken)
    {
        var answer = await SendAsync(HttpMethod.Put, call, "/player/display-name", new JsonObject { ["displayName"] = displayName }, true, cancellationToken);
        // Returns the name the service sent back, which may differ from the one asked for.
        return answer.Read(body => Text(body, "displayName"));
    }

    /// <summary>
    /// The body of a success is not read, so a 2xx status alone completes the call, even with no
    /// body.
    /// </summary>
    internal override Task SetContactEmailAsync(CallContext call, string email, CancellationToken cancellationToken)
        => SendAsync(HttpMethod.Put, call, "/player/contact-email", new JsonObject { ["email"] = email }, true, cancellationToken);

    internal override async Task<IReadOnlyList<StatisticValue>> GetStatisticsAsync(CallContext call, CancellationToken cancellationToken)
    {
        var answer = await SendAsync(HttpMethod.Get, call, "/player/statistics", null, true, cancellationToken);
        // ToList must run inside Read: Select is lazy, and a malformed item found after Read
        // returned would escape as MalformedAnswer instead of "bad_response". An entry without a
        // name is kept with null, but one without a whole-number value fails the whole call.
        return answer.Read(body => Array(body, "statistics").Select(s => new StatisticValue(OptionalText(s, "name"), Number(s, "value"))).ToList());
    }

    internal override async Task<JsonNode?> ExecuteFunctionAsync(CallContext call, string functionName, JsonObject? parameter, bool recordEvent, CancellationToken cancellationToken)
    {
        // The parameter becomes a child of this body, and a JsonNode can have only one parent, so
        // it must not already belong to another tree.
        var body = new JsonObject { ["parameter"] = parameter, ["recordEvent"] = recordEvent };
        var answer = await SendAsync(HttpMethod.Post, call, "/functions/" + Uri.EscapeDataString(functionName), body, true, cancellationToken);
        // A "result" of null is a valid answer and returns null; only a missing "result" is
        // malformed. The clone detaches the value from the answer's tree, so a caller can place it
        // in another one.
        return answer.Read(o => o is JsonObject result && result.TryGetPropertyValue("result", out var value) ? value?.DeepClone() : throw new MalformedAnswer("it has no \"result\""));
    }

    internal override async Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(CallContext call, string statisticName, int start, int max, string? season, CancellationToken cancellationToken)
    {
        // With start 0, max 10 and season "s 1" the query is "?start=0&max=10&season=s%201"; a
        // null season leaves the last part out.
        var path = string.Create(CultureInfo.InvariantCulture, $"/leaderboards/{Uri.EscapeDataString(statisticName)}?start={start}&max={max}{SeasonQuery(season)}");
        var answer = await SendAsync(HttpMethod.Get, call, path, null, true, cancellationToken);
        return answer.Read(body => Array(body, "entries").Select(Entry).ToList());
    }

    internal override async Task<GetLeaderboardAroundPlayerResult> GetAroundPlayerAsync(CallContext call, string statisticName, int max, string? season, CancellationToken cancellationToken)
    {
        var path = string.Create(CultureInfo.InvariantCulture, $"/leaderboards/{Uri.EscapeDataString(statisticName)}/around-me?max={max}{SeasonQuery(season)}");
        var answer = await SendAsync(HttpMethod.Get, call, path, null, true, cancellationToken);
        return answer.Read(body =>
        {
            // A "player" of null means there is no entry of the player's own and gives null, while
            // an answer without that key is malformed.
            var own = body is JsonObject o && o.TryGetPropertyValue("player", out var player) ? player : throw new MalformedAnswer("it has no \"player\"");
            return new GetLeaderboardAroundPlayerResult(own is null ? null : Entry(own), [.. Array(body, "entries").Select(Entry)]);
        });
    }

    internal override Task LogoutAsync(CallContext call, CancellationToken cancellationToken)
        => SendAsync(HttpMethod.Post, call, "/player/logout", null, true, cancellationToken);

    private static string SeasonQuery(string? season) => season is null ? "" : "&season=" + Uri.EscapeDataString(season);

    private static LeaderboardEntry Entry(JsonNode? e) => new(Number(e, "position"), Text(e, "displayName"), Number(e, "value"));

    private async Task<Answer> SendAsync(HttpMethod method, CallContext call, string path, JsonObject? body, bool withSession, CancellationToken cancellationToken)
    {
        var content = body is null ? null : new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        var (status, text) = await ExchangeAsync(method, call, path, content, withSession, _timeout, static (c, ct) => c.ReadAsStringAsync(ct), static text => text, cancellationToken);
        return new Answer(status, text);
    }

    /// <summary>
    /// One exchange with the service: the session when asked for, the deadline, and an unreachable
    /// service, a timeout or a status outside 2xx turned into the same failures for every call.
    /// <paramref name="read"/> takes the body; <paramref name="asText"/> gives it back as the text a refusal is read from.
    /// </summary>
    private async Task<(int Status, T Body)> ExchangeAsync<T>(
        HttpMethod method,
        CallContext call,
        string path,
        HttpContent? content,
        bool withSession,
        TimeSpan timeout,
        Func<HttpContent, CancellationToken, Task<T>> read,
        Func<T, string> asText,
        CancellationToken cancellationToken,
        Action<HttpResponseMessage>? onAnswer = null,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        using var request = new HttpRequestMessage(method, $"{_root}/api/v1/titles/{Uri.EscapeDataString(call.TitleId)}{path}") { Content = content };
        if (withSession && call.SessionToken is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        int status;
        T body;
        TimeSpan? retryAfter;
        try
        {
            using var response = await _http!.SendAsync(request, completion, deadline.Token);
            status = (int)response.StatusCode;
            retryAfter = RetryAfterOf(response);
            body = await read(response.Content, deadline.Token);
            onAnswer?.Invoke(response);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new BackendCallFailure(0, "timeout", $"The game backend did not answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} seconds.");
        }
        catch (HttpRequestException unreachable)
        {
            throw new BackendCallFailure(0, "network_error", "The game backend could not be reached: " + unreachable.Message);
        }

        if (status is >= 200 and < 300)
        {
            return (status, body);
        }

        var (error, message, until) = ReadRefusal(asText(body));
        throw status >= 500
            ? new BackendCallFailure(status, error ?? "server_error", message ?? $"The game backend failed (HTTP {status}).") { RetryAfter = retryAfter }
            : new BackendCallFailure(status, error ?? "http_error", message ?? $"The game backend refused the call (HTTP {status}).") { Until = until, RetryAfter = retryAfter };
    }

    // Seconds or a date; a date in the past (clocks apart) reads as no wait.
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
        => response.Headers.RetryAfter switch
        {
            { Delta: { } delta } => delta,
            { Date: { } date } => date > DateTimeOffset.UtcNow ? date - DateTimeOffset.UtcNow : TimeSpan.Zero,
            _ => null,
        };

    // The code, the message and, for a ban, its end (an ISO 8601 instant; absent or null otherwise).
    private static (string? Error, string? Message, DateTimeOffset? Until) ReadRefusal(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o)
            {
                return (null, null, null);
            }

            DateTimeOffset? until = OptionalText(o, "until") is { } instant
                && DateTimeOffset.TryParse(instant, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var end) ? end : null;
            return (OptionalText(o, "error"), OptionalText(o, "message"), until);
        }
        catch (JsonException)
        {
            return (null, null, null);
        }
    }

    private static SessionGrant ReadGrant(Answer answer)
        => answer.Read(body =>
        {
            var username = OptionalText(body, "username");
            var profile = username is null ? null : new Vumo.Backend.Storage.PlayerProfile(username, OptionalText(body, "displayName"), OptionalText(body, "contactEmail"));
            var renamed = body is JsonObject o && o["renamed"] is JsonObject r && OptionalText(r, "to") is { } to
                ? new Vumo.Backend.Operators.RenameNotice(OptionalText(r, "from"), to, DateTimeOffset.MinValue)
                : null;
            return new SessionGrant(Text(body, "sessionToken"), Text(body, "playerId"), profile) { Renamed = renamed };
        });

    private static string Text(JsonNode? node, string name) => OptionalText(node, name) ?? throw new MalformedAnswer($"\"{name}\" is missing or not a text");

    /// <summary>
    /// Gives null alike for a missing name, a JSON null and a value of another type, such as the
    /// number 5.
    /// </summary>
    private static string? OptionalText(JsonNode? node, string name)
        => node is JsonObject o && o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Fractions, quoted numbers and values beyond 32 bits are refused, not rounded or cut: 12.5,
    /// "12" and 3000000000 all throw.
    /// </summary>
    private static int Number(JsonNode? node, string name)
        => node is JsonObject o && o[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : throw new MalformedAnswer($"\"{name}\" is missing or not a 32-bit whole number");

    private static JsonArray Array(JsonNode? node, string name)
        => node is JsonObject o && o[name] is JsonArray a ? a : throw new MalformedAnswer($"\"{name}\" is missing or not a list");

    /// <summary>A successful answer: its status and its body text, read on demand.</summary>
    private readonly record struct Answer(int Status, string Text)
    {
        /// <summary>
        /// Reads the body; an answer not shaped as expected is a "bad_response" failure that names
        /// the real status and what was wrong.
        /// </summary>
        public T Read<T>(Func<JsonNode?, T> read)
        {
            try
            {
                if (string.IsNullOrWhiteSpace(Text))
                {
                    throw new MalformedAnswer("it has no body");
                }

                // The body "null" parses to a null node. The readers test for a JsonObject first,
                // so it ends as a malformed answer, not a null reference.
                return read(JsonNode.Parse(Text));
            }
            catch (MalformedAnswer malformed)
            {
                throw Failure(malformed.Message);
            }
            catch (JsonException)
            {
                throw Failure("it is not JSON");
            }
            catch (Exception malformed) when (malformed is InvalidOperationException or FormatException or ArgumentException)
            {
                // JsonObject also throws ArgumentException when a property name is repeated, so
                // such an answer ends here too.
                throw Failure("a value has the wrong type");
            }
        }

        /// <summary>
        /// Keeps the real status, for example 200, so this failure can be told from one with status
        /// 0, where no usable answer arrived.
        /// </summary>
        private BackendCallFailure Failure(string what)
            => new(Status, "bad_response", $"The game backend's answer (HTTP {Status.ToString(CultureInfo.InvariantCulture)}) is not the expected JSON: {what}.");
    }

    /// <summary>What was wrong with an answer; turned into a "bad_response" failure by <see cref="Answer.Read"/>.</summary>
    private sealed class MalformedAnswer(string message) : Exception(message);
}

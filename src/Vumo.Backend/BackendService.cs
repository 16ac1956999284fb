using System.Text.Json.Nodes;
using Vumo.Backend.Accounts;
using Vumo.Backend.Caching;
using Vumo.Backend.Functions;
using Vumo.Backend.Seasons;
using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>A logged-in player as a valid session token proves it.</summary>
/// <param name="PlayerId">The account.</param>
/// <param name="TitleId">The title the session was opened for.</param>
public sealed record PlayerSession(string PlayerId, string TitleId)
{
    /// <summary>The hash of the session's token, when the session was proven by one (the session a password change keeps open).</summary>
    public string? TokenHash { get; init; }
}

/// <summary>A player's own place in a ranking and the entries around it.</summary>
/// <param name="Player">The player's own entry, or none when the player holds no value in the ranking.</param>
/// <param name="Entries">The entries around it, in rank order.</param>
public sealed record AroundPlayer(LeaderboardRow? Player, IReadOnlyList<LeaderboardRow> Entries);

/// <summary>What a successful login or registration hands out; the token is shown only this once.</summary>
/// <param name="SessionToken">The bearer token of the new session.</param>
/// <param name="PlayerId">The account.</param>
/// <param name="Profile">The account's names and contact address in the title, as the service holds them.</param>
public sealed record SessionGrant(string SessionToken, string PlayerId, PlayerProfile? Profile = null)
{
    /// <summary>A rename an operator made since the player's last login, told now and then forgotten.</summary>
    public Operators.RenameNotice? Renamed { get; init; }

    /// <inheritdoc />
    public override string ToString() => $"SessionGrant {{ PlayerId = {PlayerId} }}";
}

/// <summary>
/// The backend's operations: accounts, sessions, statistics, rankings and server functions.
/// Refusals are <see cref="BackendRefusalException"/>s; anything else that escapes is a fault.
/// </summary>
public sealed partial class BackendService : IDisposable
{
    /// <summary>The source of every login made through the embedded backend: the player's own device.</summary>
    public const string LocalSource = "local";

    /// <summary>Largest page of a ranking.</summary>
    public const int MaxLeaderboardCount = 100;

    /// <summary>Deepest start of a ranking page; a player's own place and its neighbours are read around the player at any depth.</summary>
    public const int MaxLeaderboardStart = SqlBackendStore.MaxPageStart;

    private readonly IBackendStore _store;
    private readonly BackendOptions _options;
    private readonly TimeProvider _time;
    private readonly SessionCache _sessions;
    private readonly FirstPageCache _firstPages;
    private readonly Func<RankingKey, Task<IReadOnlyList<LeaderboardRow>>> _loadFirstPage;

    /// <summary>Lets the session cache go; the store is the caller's.</summary>
    public void Dispose() => _sessions.Dispose();

    /// <summary>Creates the service over a migrated store.</summary>
    public BackendService(IBackendStore store, BackendOptions? options = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _options = options ?? new BackendOptions();
        _time = time ?? TimeProvider.System;
        _sessions = new SessionCache(_time, _options.SessionCacheLifetime);
        _firstPages = new FirstPageCache(_time, _options.RankingCacheMaxAge);
        _loadFirstPage = key => _store.GetLeaderboardAsync(key.TitleId, key.StatisticName, key.Season, 0, FirstPageCache.PageSize, CancellationToken.None);
        if (store is ISessionEndFeed feed)
        {
            EndedSessionNotices = feed.WatchEndedSessions(hash =>
            {
                if (hash is null)
                {
                    _sessions.Clear();
                }
                else
                {
                    _sessions.Remove(hash);
                }
            });
        }
    }

    /// <summary>Completes once this instance hears of the sessions other instances end (at once where the store has no such notices).</summary>
    internal Task EndedSessionNotices { get; } = Task.CompletedTask;

    /// <summary>The service's options.</summary>
    public BackendOptions Options => _options;

    /// <summary>Throws 404 unless the title is served.</summary>
    public void RequireTitle(string? titleId)
    {
        if (!_options.Serves(titleId))
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "unknown_title", "This title is not served here.");
        }
    }

    /// <summary>Creates an account and opens a session for it, from the one local source (the embedded backend).</summary>
    public Task<SessionGrant> RegisterAsync(string titleId, string? username, string? email, string? password, CancellationToken cancellationToken = default)
        => RegisterAsync(titleId, username, email, password, LocalSource, cancellationToken);

    /// <summary>Creates an account and opens a session for it; <paramref name="source"/> is where the request came from, kept with the session.</summary>
    public async Task<SessionGrant> RegisterAsync(string titleId, string? username, string? email, string? password, string source, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        var name = AccountRules.CheckName(username, "username", "invalid_username");
        var address = AccountRules.CheckEmail(email, "email");
        var secret = AccountRules.CheckPassword(password);
        await RefuseHeldNameAsync(name, UsernameTaken(), cancellationToken);

        var player = new PlayerRow(NewPlayerId(), name, address, PasswordHasher.Hash(secret));
        try
        {
            await _store.InsertPlayerAsync(player, AccountRules.ComparisonKey(name), AccountRules.ComparisonKey(address), titleId, NowMs(), cancellationToken);
        }
        catch (UniqueViolationException taken)
        {
            throw taken.Field == UniqueField.Email
                ? new BackendRefusalException(ProblemKind.Conflict, "email_taken", "An account with this e-mail address already exists.")
                : UsernameTaken();
        }

        return await OpenSessionAsync(titleId, player.PlayerId, new PlayerProfile(name, null, null), source, cancellationToken);
    }

    private static BackendRefusalException UsernameTaken()
        => new(ProblemKind.Conflict, "username_taken", "This user name is already taken by another player: choose another one.");

    /// <summary>Checks e-mail and password and opens a session, from the one local source (the embedded backend).</summary>
    public Task<SessionGrant> LoginAsync(string titleId, string? email, string? password, CancellationToken cancellationToken = default)
        => LoginAsync(titleId, email, password, LocalSource, cancellationToken);

    /// <summary>
    /// Checks e-mail and password and opens a session. Attempts are counted per address and
    /// <paramref name="source"/> (where the request came from) before the password is checked, so
    /// at most <see cref="BackendOptions.LockoutThreshold"/> guesses per window are ever checked,
    /// however many arrive at once, and a stranger's failures lock out the stranger, not the player.
    /// An address without an account is counted and answered exactly as one with an account.
    /// </summary>
    public async Task<SessionGrant> LoginAsync(string titleId, string? email, string? password, string source, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        ArgumentNullException.ThrowIfNull(source);
        if (email is null)
        {
            throw BackendRefusalException.Missing("email");
        }

        if (password is null)
        {
            throw BackendRefusalException.Missing("password");
        }

        // An address no account can have is refused as registration would refuse it; normalising
        // it for the lookup would fail anyway.
        if (!AccountRules.HasOnlyUsableCharacters(email))
        {
            throw BackendRefusalException.Invalid("invalid_email", "The e-mail address holds control, format or non-characters.");
        }

        var wrong = new BackendRefusalException(ProblemKind.Unauthorized, "invalid_credentials", "The e-mail address or the password is wrong.");
        var passwordFits = password.Length <= AccountRules.MaxPasswordLength * 2;
        if (email.Length > AccountRules.MaxEmailLength)
        {
            // No account has such an address; spend the time a wrong password costs all the same.
            PasswordHasher.Verify(passwordFits ? password : "", PasswordHasher.DecoyHash);
            throw wrong;
        }

        var key = AccountRules.ComparisonKey(email);
        var now = _time.GetUtcNow();
        var attempt = await _store.BeginLoginAttemptAsync(key, source, now.ToUnixTimeMilliseconds(), (now - _options.LockoutWindow).ToUnixTimeMilliseconds(), cancellationToken);
        if (attempt.LockedUntilMs > now.ToUnixTimeMilliseconds() || attempt.Attempts > _options.LockoutThreshold)
        {
            throw new BackendRefusalException(ProblemKind.Unauthorized, "account_locked", "Too many failed logins: this account is locked for a few minutes.");
        }

        var player = await _store.FindPlayerByEmailAsync(key, cancellationToken);
        bool matches;
        if (player is not null && passwordFits)
        {
            matches = PasswordHasher.Verify(password, player.PasswordHash);
        }
        else
        {
            // Spend the same time as a wrong password, so timing does not tell which addresses exist.
            PasswordHasher.Verify(passwordFits ? password : "", PasswordHasher.DecoyHash);
            matches = false;
        }

        if (!matches)
        {
            await _store.RecordFailedLoginAsync(key, source, _options.LockoutThreshold, (now + _options.LockoutDuration).ToUnixTimeMilliseconds(), cancellationToken);
            if (player is not null)
            {
                await _store.RecordFailedLoginAsync(player.PlayerId, source, now.ToUnixTimeMilliseconds(), cancellationToken);
            }

            throw wrong;
        }

        await _store.ClearLoginAttemptsAsync(key, source, cancellationToken);

        // Only after the password: a wrong one is answered as for anyone, so a ban tells a stranger nothing.
        await RefuseBannedAsync(player!.PlayerId, cancellationToken);
        var profile = await _store.GetProfileAsync(titleId, player.PlayerId, cancellationToken);
        var grant = await OpenSessionAsync(titleId, player.PlayerId, profile, source, cancellationToken);
        return grant with { Renamed = await TakeRenameNoticeAsync(titleId, player.PlayerId, cancellationToken) };
    }

    /// <summary>
    /// The player behind a bearer token for this title; 401 for no, bad or expired tokens. Each use
    /// extends the session to <see cref="BackendOptions.SessionLifetime"/> from now, up to
    /// <see cref="BackendOptions.SessionMaxLifetime"/> after its login.
    /// </summary>
    public async Task<PlayerSession> AuthenticateAsync(string titleId, string? token, CancellationToken cancellationToken = default)
    {
        var (hash, session, now) = await FindLiveSessionAsync(titleId, token, cancellationToken);
        var extended = Math.Min(now + (long)_options.SessionLifetime.TotalMilliseconds, session.RenewUntilMs);
        if (extended - session.ExpiresAtMs >= (long)_options.SessionRenewStep.TotalMilliseconds)
        {
            await _store.ExtendSessionAsync(hash, extended, cancellationToken);
            _sessions.Update(hash, session with { ExpiresAtMs = extended });
        }

        return new PlayerSession(session.PlayerId, session.TitleId) { TokenHash = hash };
    }

    /// <summary>Ends the session of this bearer token; 401 when it is no valid session.</summary>
    public async Task LogoutAsync(string titleId, string? token, CancellationToken cancellationToken = default)
    {
        // Not through AuthenticateAsync: extending a session that is about to be deleted is a wasted write.
        var (hash, _, _) = await FindLiveSessionAsync(titleId, token, cancellationToken);
        await _store.DeleteSessionAsync(hash, cancellationToken);
        _sessions.Remove(hash);
    }

    // The token's hash and its unexpired session of this title, with the time it was checked at; 401 otherwise.
    private async Task<(string Hash, SessionRow Session, long NowMs)> FindLiveSessionAsync(string titleId, string? token, CancellationToken cancellationToken)
    {
        RequireTitle(titleId);
        if (string.IsNullOrEmpty(token) || token.Length > SessionTokens.MaxTokenLength)
        {
            throw InvalidSession();
        }

        var hash = SessionTokens.HashOf(token);
        var session = await _sessions.GetAsync(hash, ct => _store.FindSessionAsync(hash, ct), cancellationToken);
        var now = NowMs();
        if (session is null || session.TitleId != titleId || session.ExpiresAtMs <= now)
        {
            throw InvalidSession();
        }

        return (hash, session, now);
    }

    /// <summary>Sets the display name (unique per title, case-insensitively); returns it.</summary>
    public async Task<string> UpdateDisplayNameAsync(PlayerSession session, string? displayName, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var name = AccountRules.CheckName(displayName, "displayName", "invalid_display_name");
        await RefuseHeldNameAsync(name, DisplayNameTaken(), cancellationToken);
        try
        {
            await _store.SetDisplayNameAsync(session.TitleId, session.PlayerId, name, AccountRules.ComparisonKey(name), cancellationToken);
            _firstPages.DropTitle(session.TitleId);
        }
        catch (UniqueViolationException)
        {
            throw DisplayNameTaken();
        }

        return name;
    }

    private static BackendRefusalException DisplayNameTaken()
        => new(ProblemKind.Conflict, "display_name_taken", "This display name is already taken by another player: choose another one.");

    /// <summary>Sets the contact e-mail.</summary>
    public async Task SetContactEmailAsync(PlayerSession session, string? email, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var address = AccountRules.CheckEmail(email, "email");
        await _store.SetContactEmailAsync(session.PlayerId, address, cancellationToken);
    }

    /// <summary>All statistics of the player in the session's title; the season counters are the current season's.</summary>
    public async Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(PlayerSession session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var allTime = await _store.GetStatisticsAsync(session.TitleId, session.PlayerId, cancellationToken);
        var season = await _store.GetSeasonStatisticsAsync(session.TitleId, session.PlayerId, CurrentSeason, cancellationToken);
        return UpdatePlayerStats.AsRead(allTime, season);
    }

    /// <summary>The season now under way.</summary>
    public long CurrentSeason => _options.Seasons.SeasonAt(_time.GetUtcNow());

    /// <summary>Runs a server function; 404 for an unknown one.</summary>
    public async Task<JsonObject> ExecuteFunctionAsync(PlayerSession session, string? functionName, JsonObject? parameter, bool recordEvent, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (functionName != UpdatePlayerStats.Name)
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "unknown_function", "There is no server function of this name.");
        }

        var upload = UpdatePlayerStats.ReadParameter(parameter);
        var serverEvent = recordEvent ? new ServerEventRow(UpdatePlayerStats.EventName, parameter!.ToJsonString()) : null;
        if (upload.GameId is not null)
        {
            return await CountTicketedGameAsync(session, upload, serverEvent, cancellationToken);
        }

        var updates = WithoutUnverifiedBest(UpdatePlayerStats.Updates(upload, CurrentSeason));
        if (updates.Count == 0)
        {
            return await UncountedGameAsync(session, upload, cancellationToken);
        }

        var stored = await _store.ApplyStatisticsAsync(session.TitleId, session.PlayerId, updates, serverEvent, NowMs(), cancellationToken);
        for (var i = 0; i < updates.Count; i++)
        {
            _firstPages.NoteStored(new RankingKey(session.TitleId, updates[i].Name, updates[i].Season), stored[i].Value);
        }

        return UpdatePlayerStats.Result(stored);
    }

    /// <summary>A page of the all-time ranking; <paramref name="max"/> from 1 to 100, <paramref name="start"/> from 0.</summary>
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(PlayerSession session, string? statisticName, int start, int max, CancellationToken cancellationToken = default)
        => GetLeaderboardAsync(session, statisticName, null, start, max, cancellationToken);

    /// <summary>A page of a ranking of the period <paramref name="season"/> names (see <see cref="RankingSeason"/>).</summary>
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(PlayerSession session, string? statisticName, string? season, int start, int max, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        CheckStatisticName(statisticName);
        if (start is < 0 or > MaxLeaderboardStart)
        {
            throw BackendRefusalException.Invalid("invalid_range", $"The start position must be from 0 to {MaxLeaderboardStart}.");
        }

        CheckMax(max);
        return ReadRankingAsync(new RankingKey(session.TitleId, statisticName!, RankingSeason(statisticName!, season)), start, max, cancellationToken);
    }

    /// <summary>
    /// The player's own place in a ranking and up to <paramref name="max"/> entries around it (the
    /// player's own among them, as near the middle as the ends of the ranking allow); no place and
    /// no entries when the player holds no value in it.
    /// </summary>
    public async Task<AroundPlayer> GetLeaderboardAroundPlayerAsync(PlayerSession session, string? statisticName, int max, string? season = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        CheckStatisticName(statisticName);
        CheckMax(max);
        var period = RankingSeason(statisticName!, season);
        if (await _store.GetAroundPlayerAsync(session.TitleId, statisticName!, period, session.PlayerId, max, cancellationToken) is not { } around)
        {
            return new AroundPlayer(null, []);
        }

        var own = around.Rows.FirstOrDefault(r => r.Position == around.Rank.Position);
        return new AroundPlayer(own, around.Rows);
    }

    /// <summary>
    /// The season a ranking is read for, or null for the all-time ranking: <paramref name="season"/>
    /// is absent or empty (all-time; the season counters always count the current season),
    /// "current", "previous", a season number from 0 to the current one, or the daily challenge:
    /// "daily" for today's, "daily:YYYY-MM-DD" for a day's up to today (UTC).
    /// </summary>
    public long? RankingSeason(string statisticName, string? season)
    {
        var current = CurrentSeason;
        if (Tickets.DailyChallenge.TryReadPeriod(season, _time.GetUtcNow()) is { } day)
        {
            return day;
        }

        if (string.IsNullOrEmpty(season))
        {
            return UpdatePlayerStats.IsSeasonOnly(statisticName) ? current : null;
        }

        if (season == "current")
        {
            return current;
        }

        if (season == "previous")
        {
            return Math.Max(0, current - 1);
        }

        if (long.TryParse(season, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) && number <= current)
        {
            return number;
        }

        throw BackendRefusalException.Invalid("invalid_season", $"The season must be \"current\", \"previous\", a season number from 0 to {current}, \"daily\" or \"daily:YYYY-MM-DD\".");
    }

    private static void CheckStatisticName(string? statisticName)
    {
        if (string.IsNullOrEmpty(statisticName) || statisticName.Length > 100)
        {
            throw BackendRefusalException.Invalid("invalid_statistic_name", "The statistic name must be 1 to 100 characters long.");
        }
    }

    private static void CheckMax(int max)
    {
        if (max is < 1 or > MaxLeaderboardCount)
        {
            throw BackendRefusalException.Invalid("invalid_range", $"The maximum count must be from 1 to {MaxLeaderboardCount}.");
        }
    }

    // The first page (what every ranking screen asks for) comes from memory; deeper pages from the store.
    private async Task<IReadOnlyList<LeaderboardRow>> ReadRankingAsync(RankingKey key, int start, int max, CancellationToken cancellationToken)
        => await _firstPages.GetAsync(key, start, max, _loadFirstPage)
            ?? await _store.GetLeaderboardAsync(key.TitleId, key.StatisticName, key.Season, start, max, cancellationToken);

    private async Task<SessionGrant> OpenSessionAsync(string titleId, string playerId, PlayerProfile? profile, string source, CancellationToken cancellationToken)
    {
        var token = SessionTokens.Create();
        var now = NowMs();
        var expires = now + (long)_options.SessionLifetime.TotalMilliseconds;
        var renewUntil = now + (long)_options.SessionMaxLifetime.TotalMilliseconds;
        await _store.InsertSessionAsync(SessionTokens.HashOf(token), new SessionRow(playerId, titleId, Math.Min(expires, renewUntil), renewUntil, source), now, cancellationToken);
        return new SessionGrant(token, playerId, profile);
    }

    private static BackendRefusalException InvalidSession()
        => new(ProblemKind.Unauthorized, "invalid_session", "Log in first: the session is missing, unknown or expired.");

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string NewPlayerId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}

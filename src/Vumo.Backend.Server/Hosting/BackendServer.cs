using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vumo.Backend.Replays;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Endpoints;
using Vumo.Backend.Server.Operators;
using Vumo.Backend.Storage;
using Vumo.Verification;

namespace Vumo.Backend.Server.Hosting;

/// <summary>Builds the game-backend web service: settings, storage, middleware and routes.</summary>
public static partial class BackendServer
{
    /// <summary>Where the service listens unless <c>--urls</c> (or <c>ASPNETCORE_URLS</c>) says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Largest request body accepted.</summary>
    public const long MaxRequestBodyBytes = 16 * 1024;

    /// <summary>
    /// Builds the service and migrates its database; the caller runs or starts it.
    /// <paramref name="configure"/> may add to the builder (tests add a log sink there).
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        var settings = BackendServerSettings.Read(builder.Configuration);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.ConfigureEndpointDefaults(listen => ServerRefusalBodies.Use(listen));
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter(typeof(SessionAuthentication).FullName, LogLevel.Warning);
        builder.Logging.AddConsole(console => console.FormatterName = EscapingConsoleFormatter.FormatterName)
            .AddConsoleFormatter<EscapingConsoleFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>();

        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            json.SerializerOptions.AllowDuplicateProperties = false;
        });

        // Malformed bodies and query values throw, so ErrorResponses answers them in the common error shape.
        builder.Services.Configure<RouteHandlerOptions>(routes => routes.ThrowOnBadRequest = true);

        SqlBackendStore store;
        try
        {
            store = SqlBackendStore.Create(settings.Provider, settings.Database);
            store.AcceptsEmptyFile = settings.AcceptEmptyDatabaseFile;
        }
        catch (ArgumentException unusable)
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:Database is not a usable {settings.Provider} connection string: {unusable.Message}");
        }

        await UseRankIndexAsync(store, settings);
        builder.Services.AddSingleton<IBackendStore>(store);
        builder.Services.AddSingleton(new BackendOptions { Titles = settings.Titles, Seasons = settings.Seasons, RequireVerifiedScores = settings.RequireVerifiedScores, RequireGameTickets = settings.RequireGameTickets, Replays = settings.Replays, RankingCacheMaxAge = settings.RankingCacheMaxAge });

        // The clock is a service so that tests can move it (season boundaries, session expiry).
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new ReplayVerification(new GameReplayVerifier(), settings.Replays));
        builder.Services.AddSingleton<IReplayClaims, GameReplayClaims>();
        builder.Services.AddSingleton(sp => new BackendService(sp.GetRequiredService<IBackendStore>(), sp.GetRequiredService<BackendOptions>(), sp.GetRequiredService<TimeProvider>())
        {
            Verification = sp.GetRequiredService<ReplayVerification>(),
            Claims = sp.GetService<IReplayClaims>(),
        });
        builder.Services.AddSingleton<RankingAnswers>();
        builder.Services.AddOpenApi(openApi => openApi.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Vumo game backend";
            document.Info.Description = "Accounts, statistics, rankings and server functions of the game's titles. "
                + "Title endpoints need Authorization: Bearer <sessionToken>, except registration and login. "
                + "Every refusal is {\"error\",\"message\"}; 429 and 503 carry Retry-After (seconds).";
            return Task.CompletedTask;
        }).AddSessionSecurity().DeclarePathParameters());
        builder.Services.AddAccountRateLimit(settings);
        builder.Services.AddAuthentication(SessionAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null);
        builder.Services.AddAuthorization(authorization =>
            authorization.DefaultPolicy = new AuthorizationPolicyBuilder(SessionAuthentication.SchemeName).RequireAuthenticatedUser().Build());
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<FaultLog>();
        ErrorResponses.AddTo(builder);
        builder.Services.AddServiceMetrics();
        builder.AddOperators();

        configure?.Invoke(builder);
        var app = builder.Build();
        try
        {
            await store.MigrateAsync(cancellationToken);
        }
        catch (Exception fault) when (fault is System.Data.Common.DbException || StorageFault.IsUnavailable(fault))
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw new StartupFailureException(
                StartupFailureException.DatabaseUnusable,
                $"The game backend cannot start: its {settings.Provider} database cannot be used ({LogText.Escape(fault.Message)}). It is left as it is; repair or replace it, or set Backend:Database.");
        }

        if (app.Logger.IsEnabled(LogLevel.Information))
        {
            app.Logger.LogInformation("Game backend on {Provider}, serving titles {Titles}, {Seasons}", settings.Provider, string.Join(", ", settings.Titles), settings.Seasons);
        }

        if (settings.RequireGameTickets)
        {
            await UnrankedBests.HideAsync(store, app.Logger, cancellationToken);
        }

        // Listening from the first request on, not from the dashboard's first look.
        app.Services.GetRequiredService<DashboardMetrics>();

        WarmVerifierWhenStarted(app, settings.VerifierWarmUp);
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<UnreadBodyCloses>();
        ErrorResponses.UseErrorResponses(app);
        app.UseMiddleware<Operators.SecurityHeaders>();
        app.UseRouting();
        app.Use(RequireKnownTitle);
        app.UseMiddleware<JsonCharset>();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        app.MapMethods("/healthz", [HttpMethods.Get, HttpMethods.Head], () => TypedResults.Ok(new StatusResponse("ok"))).AllowAnonymous();
        app.MapMethods("/readyz", [HttpMethods.Get, HttpMethods.Head], ReadyAsync).AllowAnonymous()
            .Produces<ReadyResponse>().Refuses(StatusCodes.Status503ServiceUnavailable);
        app.MapOpenApi().AllowAnonymous();

        // Closed by default: every endpoint of a title needs a session unless it says otherwise.
        app.MapGroup("/api/v1/titles/{titleId}")
            .RequireAuthorization()
            .DocumentsRefusals()
            .MapPlayers()
            .MapPlayer()
            .MapAccount()
            .MapStatistics()
            .MapFunctions()
            .MapLeaderboards()
            .MapReplays()
            .MapGames();

        // The operators' console and API, and the public ranking pages: their own authentication,
        // never a player's session.
        app.MapOperators();

        // No catch-all route: it would win over routing's own 405 (wrong method) and 415 (wrong
        // body type) answers. An address nothing is mapped at ends as a bare 404, which
        // ErrorResponses gives the common error body.
        return app;
    }

    /// <summary>How long <c>/readyz</c> waits for the database before it says the instance is not ready.</summary>
    public static readonly TimeSpan ReadyCheckBound = TimeSpan.FromSeconds(1.5);

    /// <summary>How long after a write failed for an unusable database <c>/readyz</c> still says the instance is not ready.</summary>
    public static readonly TimeSpan RecentWriteFailure = TimeSpan.FromSeconds(10);

    // Ready when the database answers within the bound, holds the schema this build expects, and
    // took every write of the last seconds (a full disk still answers reads); a store that cannot
    // be reached throws, which ErrorResponses answers as 503 storage_unavailable.
    private static async Task<IResult> ReadyAsync(IBackendStore store, HttpContext context, CancellationToken cancellationToken)
    {
        if (!(store is SqlBackendStore sql && sql.WriteFailedWithin(RecentWriteFailure)))
        {
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            bound.CancelAfter(ReadyCheckBound);
            var check = store.GetSchemaVersionAsync(bound.Token);
            try
            {
                if (await check.WaitAsync(ReadyCheckBound, cancellationToken) >= SqlBackendStore.LatestSchemaVersion)
                {
                    return TypedResults.Ok(new ReadyResponse("ready", ReadyDetails(store)));
                }
            }
            catch (Exception late) when (late is TimeoutException || (late is OperationCanceledException && !cancellationToken.IsCancellationRequested))
            {
                // A database that does not answer in time is as good as none; the check itself is
                // cancelled and its end is left to run out.
                _ = check.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            }
        }

        context.Response.Headers.RetryAfter = ClientPartition.RetryAfterSeconds(ErrorResponses.StorageRetryAfter);
        return TypedResults.Json(ErrorResponses.StorageUnavailable, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    // Runs once routing has chosen an endpoint and before its body is read, so an unknown title is
    // a 404 whatever the body holds.
    private static Task RequireKnownTitle(HttpContext context, RequestDelegate next)
    {
        if (context.Request.RouteValues.TryGetValue("titleId", out var title))
        {
            context.RequestServices.GetRequiredService<BackendService>().RequireTitle(title as string);
        }

        return next(context);
    }
}

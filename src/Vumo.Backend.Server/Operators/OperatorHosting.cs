using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.DataProtection;
using Vumo.Backend.Operators;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Operators;

/// <summary>
/// Wires the operators' side into the service: their own authentication schemes (bearer token for
/// the API, cookie for the console), the console's and the public ranking's server-rendered pages
/// (Razor Pages, folders <c>OperatorConsole</c> and <c>PublicSite</c>), the operator API and the
/// lifting of ended bans.
/// </summary>
internal static class OperatorHosting
{
    public static void AddOperators(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddSingleton(sp => new OperatorService(sp.GetRequiredService<IBackendStore>(), sp.GetRequiredService<BackendOptions>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<DashboardReader>();
        services.AddSingleton<Replays.ReplayFilms>();
        services.AddHostedService<BanExpiry>();
        services.AddAuthentication()
            .AddScheme<OperatorAuthenticationOptions, OperatorAuthentication>(OperatorAuthentication.BearerScheme, options => options.FromCookie = false)
            .AddScheme<OperatorAuthenticationOptions, OperatorAuthentication>(OperatorAuthentication.CookieScheme, options => options.FromCookie = true);
        services.AddAuthorization(authorization =>
        {
            authorization.AddPolicy(OperatorAuthentication.ApiPolicy, new AuthorizationPolicyBuilder(OperatorAuthentication.BearerScheme).RequireAuthenticatedUser().Build());
            authorization.AddPolicy(OperatorAuthentication.ConsolePolicy, new AuthorizationPolicyBuilder(OperatorAuthentication.CookieScheme).RequireAuthenticatedUser().Build());
        });
        services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/";
            pages.Conventions.AuthorizeFolder("/OperatorConsole", OperatorAuthentication.ConsolePolicy);
            pages.Conventions.AllowAnonymousToPage("/OperatorConsole/Login");
            pages.Conventions.AllowAnonymousToFolder("/PublicSite");
        })

            // The pages live in this assembly, which is not always the entry one (a test host, a host of its own).
            .AddApplicationPart(typeof(OperatorHosting).Assembly);
        // The console's form tokens are protected with the framework's keys. Instances behind one
        // load balancer share them through a folder they all reach; without one each instance
        // keeps its own, and a form is then taken only by the instance that served it.
        if (builder.Configuration["Backend:Console:KeysFolder"] is { Length: > 0 } keys)
        {
            services.AddDataProtection()
                .PersistKeysToFileSystem(new DirectoryInfo(keys))
                .SetApplicationName("vumo-backend");
        }

        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = "vumo_console_form";
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            antiforgery.FormFieldName = "__form";
        });
    }

    public static void MapOperators(this WebApplication app)
    {
        app.MapOperatorApi();
        app.MapRazorPages();
        app.MapGet(SiteStyle.Path, SiteStyle.Serve).AllowAnonymous().ExcludeFromDescription();
    }
}

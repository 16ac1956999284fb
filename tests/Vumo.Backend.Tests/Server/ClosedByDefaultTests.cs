using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// Every endpoint the server maps needs a session, except the few that say so: a new endpoint is
/// protected unless it opts out, and this walk finds one that opts out unnoticed. The operators'
/// endpoints need an operator's session, which no player's token is.
/// </summary>
public sealed class ClosedByDefaultTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    /// <summary>The only routes open without a session.</summary>
    private static readonly string[] Anonymous =
    [
        "/healthz",
        "/readyz",
        "/openapi/{documentName}.json",
        "/api/v1/titles/{titleId}/players/register",
        "/api/v1/titles/{titleId}/players/login",
        "/api/v1/operator/login",
        "/console/login",
        "/",
        "/players/{name}",
        "/assets/site.css",
    ];

    [Fact]
    public void Only_registration_login_health_and_the_contract_document_let_anonymous_callers_in()
    {
        var open = server.Endpoints.Where(e => e.Metadata.GetMetadata<IAllowAnonymous>() is not null).Select(e => Path(e.RoutePattern.RawText!)).Distinct();

        Assert.Subset(Anonymous.ToHashSet(), open.ToHashSet());
    }

    private static string Path(string raw) => "/" + raw.TrimStart('/');

    [Fact]
    public async Task Every_other_endpoint_refuses_a_call_without_a_valid_session()
    {
        // A real player's token too: it opens no operator endpoint.
        var playerToken = await server.RegisterAsync("closed" + Guid.NewGuid().ToString("N")[..8], $"closed{Guid.NewGuid():N}@example.org");
        var closed = server.Endpoints.Where(e => e.Metadata.GetMetadata<IAllowAnonymous>() is null).ToList();
        Assert.NotEmpty(closed);
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        foreach (var endpoint in closed)
        {
            var path = Path(endpoint.RoutePattern.RawText!);
            var url = server.BaseUrl + RouteTemplate.Fill(path, name => name == "titleId" ? BackendServerFixture.Title : "1");
            if (path.StartsWith("/console", StringComparison.Ordinal))
            {
                // The console's pages send a browser without the operator cookie to the login page, whatever bearer token it shows.
                using var page = new HttpRequestMessage(HttpMethod.Get, url);
                page.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", playerToken);
                using var answer = await browser.SendAsync(page);
                Assert.True((int)answer.StatusCode == 302 && answer.Headers.Location!.OriginalString.StartsWith("/console/login", StringComparison.Ordinal), $"{path} answered {(int)answer.StatusCode} without an operator");
                continue;
            }

            foreach (var method in endpoint.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
            {
                var tokens = path.StartsWith("/api/v1/operator", StringComparison.Ordinal) ? new[] { null, "not-a-session", playerToken } : [null, "not-a-session"];
                foreach (var token in tokens)
                {
                    using var response = await server.SendAsync(new HttpMethod(method), url, method is "POST" or "PUT" ? "{}" : null, token);
                    var body = await response.Content.ReadFromJsonAsync<JsonObject>();
                    Assert.True((int)response.StatusCode == 401 && (string?)body!["error"] == "invalid_session", $"{method} {endpoint.RoutePattern.RawText} answered {(int)response.StatusCode} without a session");
                }
            }
        }
    }
}

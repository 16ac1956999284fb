/*
 * Reads the endpoints the fixture's running server has mapped and splits them by whether their
 * metadata carries IAllowAnonymous. One test compares the open routes with a fixed list, the other
 * calls the remaining ones over HTTP and expects a refusal. Because both start from the server's
 * own endpoint list, a newly mapped route is checked without an edit here.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// Every endpoint the server maps needs a session, except the few that say so: a new endpoint is
/// protected unless it opts out, and this walk finds one that opts out unnoticed.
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
    ];

    [Fact]
    public void Only_registration_login_health_and_the_contract_document_let_anonymous_callers_in()
    {
        var open = server.Endpoints.Where(e => e.Metadata.GetMetadata<IAllowAnonymous>() is not null).Select(e => e.RoutePattern.RawText!).Distinct();

        // The first argument is the allowed superset: an open route missing from the list fails, a
        // listed route that is not mapped does not.
        Assert.Subset(Anonymous.ToHashSet(), open.ToHashSet());
    }

    [Fact]
    public async Task Every_other_endpoint_refuses_a_call_without_a_valid_session()
    {
        var closed = server.Endpoints.Where(e => e.Metadata.GetMetadata<IAllowAnonymous>() is null).ToList();
        // With nothing in the list the loop below would pass without sending a request.
        Assert.NotEmpty(closed);
        foreach (var endpoint in closed)
        {
            // The title is a real one, so that the refusal comes from the missing session and not
            // from an unknown title.
            var url = server.BaseUrl + RouteTemplate.Fill(endpoint.RoutePattern.RawText!, name => name == "titleId" ? BackendServerFixture.Title : "1");
            foreach (var method in endpoint.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
            {
                foreach (var token in new[] { null, "not-a-session" })
                {
                    using var response = await server.SendAsync(new HttpMethod(method), url, method is "POST" or "PUT" ? "{}" : null, token);
                    var body = await response.Content.ReadFromJsonAsync<JsonObject>();
                    Assert.True((int)response.StatusCode == 401 && (string?)body!["error"] == "invalid_session", $"{method} {endpoint.RoutePattern.RawText} answered {(int)response.StatusCode} without a session");
                }
            }
        }
    }
}

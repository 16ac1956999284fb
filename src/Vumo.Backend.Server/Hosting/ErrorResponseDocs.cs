using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.RateLimiting;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Documents the refusals an endpoint can answer with, from what the endpoint is: every title
/// endpoint can meet an unknown title (404) and a database outage (503); a closed one a missing
/// session (401); one that reads a body a malformed (400), oversized (413) or non-JSON (415) one;
/// a rate-limited one 429. Runs after every other convention, so it sees the endpoint's own
/// metadata, and an endpoint added later is documented without being told.
/// </summary>
internal static class ErrorResponseDocs
{
    public static TBuilder DocumentsRefusals<TBuilder>(this TBuilder builder)
        where TBuilder : IEndpointConventionBuilder
    {
        builder.Finally(endpoint =>
        {
            var metadata = endpoint.Metadata;
            var statuses = new SortedSet<int> { StatusCodes.Status404NotFound, StatusCodes.Status503ServiceUnavailable };
            if (!metadata.OfType<IAllowAnonymous>().Any())
            {
                statuses.Add(StatusCodes.Status401Unauthorized);
            }

            if (metadata.OfType<IAcceptsMetadata>().Any())
            {
                statuses.UnionWith([StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType]);
            }

            if (metadata.OfType<EnableRateLimitingAttribute>().Any())
            {
                statuses.Add(StatusCodes.Status429TooManyRequests);
            }

            var documented = metadata.OfType<IProducesResponseTypeMetadata>().Select(p => p.StatusCode).ToHashSet();
            foreach (var status in statuses.Where(s => !documented.Contains(s)))
            {
                metadata.Add(Refusal(status));
            }
        });
        return builder;
    }

    /// <summary>Documents one more refusal an endpoint answers with.</summary>
    public static TBuilder Refuses<TBuilder>(this TBuilder builder, int status)
        where TBuilder : IEndpointConventionBuilder
        => builder.WithMetadata(Refusal(status));

    private static ProducesResponseTypeMetadata Refusal(int status) => new(status, typeof(ErrorResponse), ["application/json"]);
}

using System.Text.RegularExpressions;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Declares every parameter of an operation's path. The generator declares only the ones its
/// handler binds, and most handlers never bind <c>{titleId}</c> (the route group checks it), so
/// a generated client would have no way to fill it.
/// </summary>
internal static partial class PathParameterDocs
{
    public static OpenApiOptions DeclarePathParameters(this OpenApiOptions options)
    {
        options.AddOperationTransformer((operation, context, _) =>
        {
            var path = context.Description.RelativePath ?? "";
            foreach (var name in PathParameters().Matches(path).Select(m => m.Groups["name"].Value).Distinct(StringComparer.Ordinal))
            {
                operation.Parameters ??= [];
                if (operation.Parameters.Any(p => p.In == ParameterLocation.Path && string.Equals(p.Name, name, StringComparison.Ordinal)))
                {
                    continue;
                }

                operation.Parameters.Insert(0, new OpenApiParameter
                {
                    Name = name,
                    In = ParameterLocation.Path,
                    Required = true,
                    Description = name == "titleId" ? "The title's identifier (the game's is 4F2B9); a title not served is 404 unknown_title." : null,
                    Schema = new OpenApiSchema { Type = JsonSchemaType.String },
                });
            }

            return Task.CompletedTask;
        });
        return options;
    }

    // A route parameter, without its constraints or default ("{position:int}" names "position").
    [GeneratedRegex(@"\{\*{0,2}(?<name>[A-Za-z_][A-Za-z0-9_]*)[^}]*\}")]
    private static partial Regex PathParameters();
}

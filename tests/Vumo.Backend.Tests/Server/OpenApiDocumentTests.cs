/*
 * Checks the OpenAPI document the running backend serves at /openapi/v1.json. ReadAsync fetches it
 * from the server fixture and fails on reader errors, so both tests start from a parsed document.
 * One test then applies the library's default validation rules. The other pulls the placeholders
 * out of each path with Template and looks for a matching parameter declaration.
 */
using System.Text.RegularExpressions;
using Microsoft.OpenApi;
using Microsoft.OpenApi.Reader;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>The served OpenAPI document read by the OpenAPI library's own reader and checked by its validation rules.</summary>
public sealed partial class OpenApiDocumentTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    [Fact]
    public async Task The_document_reads_without_errors_and_passes_the_validation_rules()
    {
        var document = await ReadAsync();

        var errors = document.Validate(ValidationRuleSet.GetDefaultRuleSet())?.ToList() ?? [];
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors.Select(e => $"{e.Pointer}: {e.Message}")));
    }

    [Fact]
    public async Task Every_operation_declares_every_parameter_of_its_path_as_a_required_path_parameter()
    {
        var document = await ReadAsync();

        // Gaps are gathered instead of failing at the first, so one run reports them all.
        var missing = new List<string>();
        var titleOperations = 0;
        foreach (var (path, item) in document.Paths)
        {
            foreach (var (method, operation) in item.Operations ?? [])
            {
                titleOperations += path.Contains("{titleId}", StringComparison.Ordinal) ? 1 : 0;
                foreach (Match name in Template().Matches(path))
                {
                    // A parameter may be declared on the operation or on its path item, so both
                    // lists are searched.
                    var declared = (operation.Parameters ?? []).Concat(item.Parameters ?? [])
                        .Any(p => p.In == ParameterLocation.Path && p.Name == name.Groups[1].Value && p.Required);
                    if (!declared)
                    {
                        missing.Add($"{method} {path}: {name.Value}");
                    }
                }
            }
        }

        Assert.Empty(missing);
        // Guards against a vacuous pass: a document with no title paths would leave the missing
        // list empty too.
        Assert.True(titleOperations >= 11, $"only {titleOperations} operations under a title");
    }

    private async Task<OpenApiDocument> ReadAsync()
    {
        await using var stream = await server.Http.GetStreamAsync(server.BaseUrl + "/openapi/v1.json");
        var settings = new OpenApiReaderSettings();
        var result = await OpenApiDocument.LoadAsync(stream, "json", settings);
        Assert.True(result.Diagnostic is null || result.Diagnostic.Errors.Count == 0, string.Join(Environment.NewLine, result.Diagnostic?.Errors.Select(e => $"{e.Pointer}: {e.Message}") ?? []));
        return Assert.IsType<OpenApiDocument>(result.Document);
    }

    /// <summary>
    /// Group 1 stops at a colon, so both {position} and {position:int} give "position".
    /// </summary>
    [GeneratedRegex(@"\{([^}:]+)[^}]*\}")]
    private static partial Regex Template();
}

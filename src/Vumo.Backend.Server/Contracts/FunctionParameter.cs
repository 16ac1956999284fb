using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vumo.Backend.Server.Contracts;

/// <summary>
/// The "parameter" of a server-function call as it arrived. Keys are compared without regard to
/// case, so an object naming one key twice (in any spelling, at any depth) is refused as
/// malformed rather than left for the function to guess which one was meant.
/// </summary>
internal static class FunctionParameter
{
    /// <summary>The parameter as an object, none for a JSON null; a 400 refusal for anything else.</summary>
    public static JsonObject? Read(JsonElement? parameter)
    {
        if (parameter is not { } element || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new BackendRefusalException(ProblemKind.Validation, "invalid_parameter", "The parameter must be a JSON object.");
        }

        RefuseDuplicateKeys(element, depth: 0);
        return JsonObject.Create(element);
    }

    private static void RefuseDuplicateKeys(JsonElement element, int depth)
    {
        // The reader already bounds nesting; this bound only keeps the walk itself cheap.
        if (depth > 64)
        {
            throw Malformed();
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                foreach (var member in element.EnumerateObject())
                {
                    if (!seen.Add(member.Name))
                    {
                        throw Malformed();
                    }

                    RefuseDuplicateKeys(member.Value, depth + 1);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    RefuseDuplicateKeys(item, depth + 1);
                }

                break;
        }
    }

    // The key is not repeated back: it is the caller's text, and the caller knows what it sent.
    private static BackendRefusalException Malformed()
        => new(ProblemKind.Validation, "invalid_json", "The parameter names a key more than once.");
}

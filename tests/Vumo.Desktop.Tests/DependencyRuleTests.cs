using System.Reflection;

namespace Vumo.Desktop.Tests;

/// <summary>
/// The house rule over the built assemblies: each project references only the projects it may, and
/// only the desktop program references the window library.
/// </summary>
public sealed class DependencyRuleTests
{
    private const string WindowLibrary = "Raylib-cs";

    public static TheoryData<string, string[]> Rules => new()
    {
        { "Vumo.Engine", [] },
        { "Vumo.Game", ["Vumo.Engine"] },
        { "Vumo.Backend", [] },
        // The game's verifier as the backend core asks for one: the one place that knows both.
        { "Vumo.Verification", ["Vumo.Backend", "Vumo.Game", "Vumo.Engine"] },
        // The service re-plays replays with it; it knows nothing else of the game.
        { "Vumo.Backend.Server", ["Vumo.Backend", "Vumo.Verification"] },
        { "Vumo.Platform", ["Vumo.Engine", "Vumo.Game", "Vumo.Backend", "Vumo.Verification"] },
        { "Vumo.Desktop", ["Vumo.Engine", "Vumo.Game", "Vumo.Platform", "Vumo.Backend", WindowLibrary] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void An_assembly_references_only_what_the_rule_allows(string assembly, string[] allowed)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name!).ToList();

        var ours = references.Where(r => r.StartsWith("Vumo.", StringComparison.Ordinal) || r == WindowLibrary);
        Assert.Empty(ours.Except(allowed));
        if (assembly is "Vumo.Engine" or "Vumo.Game")
        {
            // No storage, network or window code in the game's own layers.
            Assert.DoesNotContain(references, r => r is "Microsoft.Data.Sqlite" or "Npgsql" or "System.Net.Http" or WindowLibrary);
        }
    }
}

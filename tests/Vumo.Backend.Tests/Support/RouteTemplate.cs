using System.Text.RegularExpressions;

namespace Vumo.Backend.Tests.Support;

/// <summary>Turns a mapped route's template into an address the walking tests can call.</summary>
public static partial class RouteTemplate
{
    /// <summary><paramref name="template"/> with each <c>{parameter}</c> (any constraint or catch-all mark included) replaced by <paramref name="valueOf"/> its name.</summary>
    public static string Fill(string template, Func<string, string> valueOf)
        => Parameter().Replace(template, m => valueOf(m.Groups[1].Value));

    [GeneratedRegex(@"\{\*?([A-Za-z]+)[^}]*\}")]
    private static partial Regex Parameter();
}

using System.Diagnostics;

namespace Vumo.Platform.Tests;

/// <summary>
/// Runs the store probe as a process of its own, so what a test reads back comes from the files
/// alone and not from anything the test's process still holds.
/// </summary>
internal static class NextProcess
{
    /// <summary>The probe's output lines, for the given arguments.</summary>
    public static string[] Read(params string[] arguments)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Vumo.StoreProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("The store probe did not finish.");
        }

        Assert.True(process.ExitCode == 0, $"The store probe failed ({process.ExitCode}): {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The probe's line for a key found with <paramref name="text"/> (and, for a preference, <paramref name="number"/>).</summary>
    public static string Found(string key, string text, int? number = null)
        => $"{key}={System.Text.Json.JsonSerializer.Serialize(text)}"
           + (number is { } n ? "|" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
}

/*
 * Feeds EscapingConsoleFormatter one entry whose message and exception both hold control
 * characters, and checks that the output is a single line ending in the platform's newline.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Tests.Server;

/// <summary>The console lines the service writes: one per entry, whatever its values or exception hold.</summary>
public sealed class EscapingConsoleFormatterTests
{
    [Fact]
    public void A_message_and_an_exception_with_control_characters_make_one_escaped_line()
    {
        var formatter = new EscapingConsoleFormatter();
        var fault = new InvalidOperationException("key \u001b[2J\r\nforged: line");
        var entry = new LogEntry<string>(LogLevel.Error, "Vumo.Test", default, "path /\u001b[H\\x", fault, (state, _) => state);
        using var text = new StringWriter();

        formatter.Write(entry, null, text);

        var written = text.ToString();
        Assert.EndsWith(Environment.NewLine, written, StringComparison.Ordinal);
        // The closing newline is itself made of control characters, so it is cut off before the
        // check.
        var line = written[..^Environment.NewLine.Length];
        Assert.DoesNotContain(line, char.IsControl);
        Assert.StartsWith(@"fail: Vumo.Test: path /\u001B[H\\x System.InvalidOperationException: key \u001B[2J\u000D\u000Aforged: line", line, StringComparison.Ordinal);
    }
}

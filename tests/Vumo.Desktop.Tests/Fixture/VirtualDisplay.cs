using System.Diagnostics;
using System.Globalization;

namespace Vumo.Desktop.Tests.Fixture;

/// <summary>
/// One Xvfb server of a test's own, on a display number taken from the range that
/// VUMO_TEST_DISPLAYS=FROM-TO names (200-59999 when unset). Disposing stops it with SIGTERM and
/// waits, so the server removes its lock file and socket itself: a killed server leaves them
/// behind, and the next run that trusts them finds a display that is not there.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>The variable that keeps the tests' displays in a range ("300-399").</summary>
    public const string RangeVariable = "VUMO_TEST_DISPLAYS";

    /// <summary>When set, the file every display number used is appended to (the test script checks their locks).</summary>
    public const string RecordVariable = "VUMO_TEST_DISPLAY_RECORD";

    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);
    private readonly Process _server;

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Number = number;
    }

    /// <summary>The display number (the N of ":N").</summary>
    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server's lock file, there while it runs.</summary>
    public string LockPath => LockPathOf(Number);

    /// <summary>The server's socket, there while it runs.</summary>
    public string SocketPath => SocketPathOf(Number);

    /// <summary>The lock file of display <paramref name="number"/>.</summary>
    public static string LockPathOf(int number) => $"/tmp/.X{number.ToString(CultureInfo.InvariantCulture)}-lock";

    /// <summary>The socket of display <paramref name="number"/>.</summary>
    public static string SocketPathOf(int number) => $"/tmp/.X11-unix/X{number.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Reads a FROM-TO range (both ends included); null for an unset value, an error that names
    /// the variable for a malformed one.
    /// </summary>
    public static (int From, int To)? ParseRange(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parts = text.Split('-', StringSplitOptions.TrimEntries);
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var to)
            && from <= to && to < 65_000)
        {
            return (from, to);
        }

        throw new FormatException($"{RangeVariable} must read FROM-TO with FROM <= TO < 65000 (such as 300-399), not '{text}'.");
    }

    /// <summary>Starts a server with one screen of <paramref name="width"/> x <paramref name="height"/> and waits until it listens.</summary>
    public static VirtualDisplay Start(int width, int height)
    {
        var (from, to) = ParseRange(Environment.GetEnvironmentVariable(RangeVariable)) ?? (200, 59_999);
        var count = to - from + 1;
        // A random starting point keeps test projects that start at the same moment apart; the
        // walk then covers the whole range once.
        var first = Random.Shared.Next(count);
        string? lastError = null;
        for (var step = 0; step < count && step < 200; step++)
        {
            var number = from + ((first + step) % count);
            if (File.Exists(LockPathOf(number)))
            {
                continue;
            }

            var server = StartServer(number, width, height);
            if (WaitUntilListening(server, number))
            {
                Record(number);
                return new VirtualDisplay(server, number);
            }

            // Another run took the number between the look and the start: the server says so and ends.
            lastError = server.HasExited ? server.StandardError.ReadToEnd().Trim() : "it did not listen in time";
            Stop(server, number);
        }

        throw new InvalidOperationException($"No virtual display could start in {from}-{to}: {lastError ?? "every number is taken"}.");
    }

    /// <summary>Stops the server and waits until it has gone, its lock and socket with it.</summary>
    public void Dispose()
    {
        Stop(_server, Number);
        _server.Dispose();
    }

    private static Process StartServer(int number, int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            ":" + number.ToString(CultureInfo.InvariantCulture),
            "-screen", "0", $"{width}x{height}x24",
            "-nolisten", "tcp",
        })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        // Its chatter is read away so a full pipe never stops it; the error text is kept for a failed start.
        server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return server;
    }

    // The lock carries the pid of the server that holds it; the socket comes once it listens.
    // A client that connects before the screens are up waits in the queue, so this is enough.
    private static bool WaitUntilListening(Process server, int number)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < ReadyTimeout && !server.HasExited)
        {
            if (LockOwner(number) == server.Id && File.Exists(SocketPathOf(number)))
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>The pid written in display <paramref name="number"/>'s lock, or null with no readable lock.</summary>
    public static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText(LockPathOf(number)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Stop(Process server, int number)
    {
        if (!server.HasExited)
        {
            SendTerminate(server.Id);
            if (!server.WaitForExit(StopTimeout))
            {
                // A server that ignores SIGTERM is killed, and what it can no longer remove is removed
                // here: the lock only while it still names this server.
                server.Kill();
                server.WaitForExit(5000);
                if (LockOwner(number) == server.Id)
                {
                    File.Delete(SocketPathOf(number));
                    File.Delete(LockPathOf(number));
                }
            }
        }

        server.WaitForExit();
    }

    private static void SendTerminate(int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-TERM", pid.ToString(CultureInfo.InvariantCulture) } });
        kill?.WaitForExit(5000);
    }

    private static void Record(int number)
    {
        var record = Environment.GetEnvironmentVariable(RecordVariable);
        if (!string.IsNullOrEmpty(record))
        {
            File.AppendAllText(record, number.ToString(CultureInfo.InvariantCulture) + "\n");
        }
    }
}

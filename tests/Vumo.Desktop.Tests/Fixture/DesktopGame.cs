using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;

namespace Vumo.Desktop.Tests.Fixture;

/// <summary>
/// The built desktop program running under its own virtual X display (<see cref="VirtualDisplay"/>) with a fresh
/// data directory: wait for log lines, press and type through xdotool, read the screenshot and
/// the exit code. Everything waits with a bounded timeout.
/// </summary>
public sealed class DesktopGame : IDisposable
{
    /// <summary>Window size the game is started with (the default portrait window).</summary>
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly VirtualDisplay _display;
    private string? _windowId;

    private DesktopGame(Process process, string root, VirtualDisplay display)
    {
        _process = process;
        Root = root;
        _display = display;
    }

    /// <summary>The virtual display the window is on.</summary>
    public VirtualDisplay Display => _display;

    /// <summary>The temporary folder of this run (data directory and screenshot inside).</summary>
    public string Root { get; }

    /// <summary>The game's data directory.</summary>
    public string DataDirectory => Path.Combine(Root, "data");

    /// <summary>The game's log file.</summary>
    public string LogPath => Path.Combine(DataDirectory, "vumo.log");

    /// <summary>Where VUMO_SCREENSHOT points.</summary>
    public string ScreenshotPath => Path.Combine(Root, "screenshot.png");

    /// <summary>Everything the program wrote to standard output so far.</summary>
    public string StandardOutput { get { lock (_stdout) { return _stdout.ToString(); } } }

    /// <summary>Everything the program wrote to standard error so far.</summary>
    public string StandardError { get { lock (_stderr) { return _stderr.ToString(); } } }

    /// <summary>
    /// Starts the game. <paramref name="environment"/> adds or overrides variables (for example
    /// VUMO_FIRST_SCENE, VUMO_SCREENSHOT_AFTER, VUMO_EXIT_AFTER); VUMO_DATA_DIR and
    /// VUMO_SCREENSHOT are set to this run's folder. With
    /// <paramref name="benchRun"/> the desktop bench program runs instead, with that run ("feat":
    /// the play scene at its busiest level), around the same window, renderer and loop. With
    /// <paramref name="program"/> (a command and its arguments: the Windows build under Wine) that
    /// runs instead.
    /// </summary>
    public static DesktopGame Start(IReadOnlyDictionary<string, string>? environment = null, string? benchRun = null, IReadOnlyList<string>? program = null)
        => Launch(environment, benchRun, storedTexts: null, program);

    /// <summary>
    /// A later launch: the game starts as <see cref="Start"/> starts it, on a data directory whose
    /// preferences already hold <paramref name="storedTexts"/> (a language chosen, an account saved).
    /// </summary>
    public static DesktopGame StartLater(IReadOnlyDictionary<string, string>? environment, IReadOnlyDictionary<string, string> storedTexts)
        => Launch(environment, benchRun: null, storedTexts, program: null);

    /// <summary>A later launch with <paramref name="language"/> chosen (see <see cref="StartLater(IReadOnlyDictionary{string, string}?, IReadOnlyDictionary{string, string})"/>).</summary>
    public static DesktopGame StartLater(IReadOnlyDictionary<string, string>? environment, string language)
        => Launch(environment, benchRun: null, new Dictionary<string, string> { ["Language"] = language }, program: null);

    private static DesktopGame Launch(IReadOnlyDictionary<string, string>? environment, string? benchRun, IReadOnlyDictionary<string, string>? storedTexts, IReadOnlyList<string>? program)
    {
        var root = Directory.CreateTempSubdirectory("vumo-desktop-").FullName;
        if (storedTexts is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            var texts = new System.Text.Json.Nodes.JsonObject();
            foreach (var (key, value) in storedTexts)
            {
                texts[key] = value;
            }

            var file = new System.Text.Json.Nodes.JsonObject { ["texts"] = texts, ["integers"] = new System.Text.Json.Nodes.JsonObject() };
            File.WriteAllText(Path.Combine(root, "data", "preferences.json"), file.ToJsonString());
        }

        var display = VirtualDisplay.Start(WindowWidth + 40, WindowHeight + 40);
        try
        {
            var start = new ProcessStartInfo(program?[0] ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = root,
            };
            foreach (var arg in program?.Skip(1) ?? [benchRun is null ? ProgramPath.DesktopDll : ProgramPath.BenchDll, .. benchRun is null ? [] : new[] { benchRun }])
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = display.Name;
            start.Environment.Remove("XAUTHORITY");
            start.Environment["VUMO_DATA_DIR"] = Path.Combine(root, "data");
            start.Environment["VUMO_SCREENSHOT"] = Path.Combine(root, "screenshot.png");
            start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            {
                start.Environment[key] = value;
            }

            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            var game = new DesktopGame(process, root, display);
            process.OutputDataReceived += (_, e) => game.Append(game._stdout, e.Data);
            process.ErrorDataReceived += (_, e) => game.Append(game._stderr, e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return game;
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the log file holds a line containing <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
        => Poll(() => File.Exists(LogPath) && ReadLog().Contains(text, StringComparison.Ordinal), timeout);

    /// <summary>Waits until the log file holds <paramref name="count"/> lines containing <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, int count, TimeSpan timeout)
        => Poll(() => File.Exists(LogPath) && ReadLog().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal)) >= count, timeout);

    /// <summary>
    /// Waits until <paramref name="scene"/> has started (its <paramref name="count"/>-th time):
    /// its start hooks have laid it out (in the frame that loaded it), so a press now lands on
    /// what its frames show.
    /// </summary>
    public bool WaitForScene(string scene, TimeSpan timeout, int count = 1)
        => WaitForLog($"Scene started: {scene}", count, timeout);

    /// <summary>
    /// Takes screenshots until one <paramref name="shows"/> what is waited for (a look that takes
    /// some frames to settle), or the timeout passes; returns the last one.
    /// </summary>
    public PngImage WaitForScreen(string name, Func<PngImage, bool> shows, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var image = Screenshot(name);
        while (!shows(image) && watch.Elapsed < timeout && !_process.HasExited)
        {
            Thread.Sleep(100);
            image = Screenshot(name);
        }

        return image;
    }

    /// <summary>The log file as written so far.</summary>
    public string ReadLog()
    {
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Waits for the program to end; its exit code, or null when it is still running at the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return null;
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// A click at a point of the 1080 x 1920 canvas: press and release with no pause between, so
    /// both reach the program between two frames, as a quick tap's do.
    /// </summary>
    public void Click(Vector2 canvasPoint)
    {
        var (x, y) = WindowPixel(canvasPoint);
        XDoTool("mousemove", "--window", WindowId(), x, y, "mousedown", "1", "mouseup", "1");
    }

    /// <summary>Presses at one point of the canvas, moves to another and lets go there, with no pause at all.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        var (x0, y0) = WindowPixel(from);
        var (x1, y1) = WindowPixel(to);
        XDoTool("mousemove", "--window", WindowId(), x0, y0, "mousedown", "1", "mousemove", "--window", WindowId(), x1, y1, "mouseup", "1");
    }

    /// <summary>
    /// The menu's EXIT and, once the question is on screen, its answer that quits; the program
    /// then ends. False when the question did not come within <paramref name="timeout"/>.
    /// <paramref name="log"/> reads the log the program writes (this run's own by default).
    /// </summary>
    public bool QuitFromMenu(TimeSpan timeout, Func<string>? log = null)
    {
        log ??= () => File.Exists(LogPath) ? ReadLog() : "";
        int Asked() => log().Split('\n').Count(l => l.Contains("Asking: QUIT VUMO?", StringComparison.Ordinal));
        var before = Asked();
        Click(HeadlessScenes.WidgetRect(Vumo.Game.Navigation.SceneNames.MenuInicio, "btnExit"));
        if (!Poll(() => Asked() > before, timeout))
        {
            return false;
        }

        Click(HeadlessScenes.WidgetRect(Vumo.Game.Navigation.SceneNames.MenuInicio, "btnPromptLeave"));
        return true;
    }

    /// <summary>Clicks the centre of a widget's rectangle.</summary>
    public void Click(RectF canvasRect) => Click(canvasRect.Center);

    /// <summary>Holds a key down for <paramref name="held"/>, then lets it go (xdotool key names: Left, Right, Return, BackSpace).</summary>
    public void HoldKey(string key, TimeSpan held)
        => XDoTool("windowfocus", "--sync", WindowId(), "keydown", key, "sleep", held.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture), "keyup", key);

    /// <summary>Presses a key and leaves it down (until <see cref="ReleaseKey"/>).</summary>
    public void PressKey(string key) => XDoTool("windowfocus", "--sync", WindowId(), "keydown", key);

    /// <summary>Lets a key go.</summary>
    public void ReleaseKey(string key) => XDoTool("windowfocus", "--sync", WindowId(), "keyup", key);

    /// <summary>Taps a key: down, 60 ms, up (xdotool key names: Tab, Return, Escape, Down, F11).</summary>
    public void Tap(string key) => HoldKey(key, TimeSpan.FromMilliseconds(60));

    /// <summary>
    /// Presses the keys in order and lets them go in reverse, with no pause at all, so the whole
    /// chord begins and ends between two frames (Alt_L Return; F11).
    /// </summary>
    public void TapWithinOneFrame(params string[] keys)
        => XDoTool(["windowfocus", "--sync", WindowId(), .. keys.SelectMany(k => new[] { "keydown", "--delay", "0", k }), .. keys.Reverse().SelectMany(k => new[] { "keyup", "--delay", "0", k })]);

    /// <summary>Taps a key while Shift is held (Shift+Tab).</summary>
    public void TapShifted(string key)
        => XDoTool("windowfocus", "--sync", WindowId(), "keydown", "Shift_L", "keydown", key, "sleep", "0.06", "keyup", key, "keyup", "Shift_L");

    /// <summary>What xprop says of one property of the game's window (WM_NORMAL_HINTS: what the window manager is asked to keep to).</summary>
    public string WindowProperty(string property)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-id", WindowId(), property })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display.Name;
        start.Environment.Remove("XAUTHORITY");
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        return tool.WaitForExit(20_000) && tool.ExitCode == 0
            ? output
            : throw new InvalidOperationException($"xprop {property} failed: {tool.StandardError.ReadToEnd()}");
    }

    /// <summary>Writes a PNG of the game's window as it is shown now, and returns it.</summary>
    public PngImage Screenshot(string name)
    {
        var path = Path.Combine(Root, name + ".png");
        var start = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-window", WindowId(), path })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display.Name;
        start.Environment.Remove("XAUTHORITY");
        using var tool = Process.Start(start)!;
        if (!tool.WaitForExit(20_000) || tool.ExitCode != 0)
        {
            throw new InvalidOperationException($"import could not take '{name}': {tool.StandardError.ReadToEnd()}");
        }

        return PngImage.Load(path);
    }

    /// <summary>
    /// Types text into the focused window, one character every <paramref name="delayMs"/> ms.
    /// xdotool types a character missing from the keyboard map (ñ, á) through a borrowed key and
    /// may give a capital one (Ñ) in lower case: type such capitals only where the case is not checked.
    /// </summary>
    public void Type(string text, int delayMs = 40)
        => XDoTool("windowfocus", "--sync", WindowId(), "type", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), text);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        _display.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (string X, string Y) WindowPixel(Vector2 canvasPoint)
    {
        var p = Letterbox.Fit(WindowWidth, WindowHeight).ToWindow(canvasPoint);
        return (((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
    }

    private string WindowId()
    {
        if (_windowId is null)
        {
            var found = XDoTool("search", "--sync", "--onlyvisible", "--name", "^Vumo$").Trim().Split('\n')[0];
            _windowId = found.Length > 0 ? found : throw new InvalidOperationException("The game's window was not found.");
        }

        return _windowId;
    }

    private string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display.Name;
        start.Environment.Remove("XAUTHORITY");
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        if (!tool.WaitForExit(20_000))
        {
            tool.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }

        // A click on a button that ends the program may close the display under xdotool before
        // it has let go of its connection: that is no failure of the input, and the test goes on
        // to check the exit.
        return tool.ExitCode == 0 || _process.WaitForExit(TimeSpan.FromSeconds(10))
            ? output
            : throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {tool.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds (a file the program writes, say): polled,
    /// with an end, and over early when the program has ended.
    /// </summary>
    public bool WaitFor(Func<bool> condition, TimeSpan timeout) => Poll(condition, timeout);

    // Waits on another process: a short poll with an end, never an open wait.
    private bool Poll(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            if (_process.HasExited)
            {
                return condition();
            }

            Thread.Sleep(50);
        }

        return condition();
    }

    private void Append(StringBuilder buffer, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (buffer)
        {
            buffer.AppendLine(line);
        }
    }
}

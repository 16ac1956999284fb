using System.Globalization;

namespace Vumo.Desktop;

/// <summary>
/// Environment switches for tests and benchmarks. A player never needs them; each one is
/// listed in docs/desktop.md.
/// </summary>
/// <param name="ScreenshotPath">VUMO_SCREENSHOT: PNG file to write once, after <paramref name="ScreenshotAfterSeconds"/>.</param>
/// <param name="ScreenshotAfterSeconds">VUMO_SCREENSHOT_AFTER: seconds from the first frame (default 2).</param>
/// <param name="ExitAfterSeconds">VUMO_EXIT_AFTER: seconds from the first frame after which the program ends by itself.</param>
/// <param name="Uncapped">VUMO_UNCAPPED=1: no vsync and no frame cap.</param>
/// <param name="WindowWidth">VUMO_WINDOW_WIDTH: window width in pixels (default 540).</param>
/// <param name="WindowHeight">VUMO_WINDOW_HEIGHT: window height in pixels (default 960).</param>
/// <param name="FirstScene">VUMO_FIRST_SCENE: scene to open instead of the game's first scene.</param>
/// <param name="Multisampling">VUMO_MSAA: "on", "off" or "auto", over the stored setting (benchmarks compare both).</param>
/// <param name="ReplayPath">VUMO_REPLAY: a replay file the program plays back in the play scene at start.</param>
/// <param name="KeepPictures">VUMO_KEEP_PICTURES=0: the backdrop drawn afresh every frame instead of copied from its kept picture (tests compare the two).</param>
/// <param name="FixedStep">VUMO_FIXED_STEP=1: every frame is 1/60 s long for the game and for the drawing's clock (twinkles, flicker), whatever the wall clock says: the same input draws the same frames (tests compare runs pixel by pixel).</param>
/// <param name="ScreenshotFrames">VUMO_SCREENSHOT_FRAMES: frame numbers (0 is the first drawn frame, comma-separated) at which a screenshot is saved to VUMO_SCREENSHOT's path with "-&lt;frame&gt;" before the extension; the run ends after the last.</param>
/// <param name="LogShownTexts">VUMO_LOG_SHOWN_TEXTS=1: the first frame drawn of each scene logs the texts of its visible widgets ("Shown: scene: text | text"), so a test can read what a screen first showed.</param>
public sealed record DesktopKnobs(
    string? ScreenshotPath,
    float ScreenshotAfterSeconds,
    float? ExitAfterSeconds,
    bool Uncapped,
    int WindowWidth,
    int WindowHeight,
    string? FirstScene,
    string? Multisampling = null,
    string? ReplayPath = null,
    bool KeepPictures = true,
    bool FixedStep = false,
    IReadOnlyList<int>? ScreenshotFrames = null,
    bool LogShownTexts = false)
{
    /// <summary>Reads the switches from the process environment.</summary>
    public static DesktopKnobs FromEnvironment() => From(Environment.GetEnvironmentVariable);

    /// <summary>Reads the switches through <paramref name="read"/> (a variable name to its value or null).</summary>
    public static DesktopKnobs From(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return new DesktopKnobs(
            ScreenshotPath: NonEmpty(read("VUMO_SCREENSHOT")),
            ScreenshotAfterSeconds: Seconds(read("VUMO_SCREENSHOT_AFTER")) ?? 2f,
            ExitAfterSeconds: Seconds(read("VUMO_EXIT_AFTER")),
            Uncapped: read("VUMO_UNCAPPED") == "1",
            WindowWidth: Pixels(read("VUMO_WINDOW_WIDTH")) ?? 540,
            WindowHeight: Pixels(read("VUMO_WINDOW_HEIGHT")) ?? 960,
            FirstScene: NonEmpty(read("VUMO_FIRST_SCENE")),
            Multisampling: NonEmpty(read("VUMO_MSAA")),
            ReplayPath: NonEmpty(read("VUMO_REPLAY")),
            KeepPictures: read("VUMO_KEEP_PICTURES") != "0",
            FixedStep: read("VUMO_FIXED_STEP") == "1",
            ScreenshotFrames: Frames(read("VUMO_SCREENSHOT_FRAMES")),
            LogShownTexts: read("VUMO_LOG_SHOWN_TEXTS") == "1");
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static float? Seconds(string? value)
        => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0f && float.IsFinite(seconds) ? seconds : null;

    private static int[]? Frames(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        var frames = new List<int>();
        foreach (var part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                frames.Add(frame);
            }
        }

        return frames.Count > 0 ? [.. frames.Order()] : null;
    }

    private static int? Pixels(string? value)
        => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var pixels) && pixels is >= 64 and <= 8192 ? pixels : null;
}

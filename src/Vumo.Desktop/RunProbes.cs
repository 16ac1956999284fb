using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vumo.Engine;
using Vumo.Engine.Logging;

namespace Vumo.Desktop;

/// <summary>
/// What the test switches ask of a run (a screenshot at a set time or at set frames, an exit at
/// a set time), the log line of the first drawn frame, and the hooks of a program hosting the
/// run (the desktop bench), at the points of the frame they belong to.
/// </summary>
internal sealed class RunProbes
{
    private readonly DesktopKnobs _knobs;
    private readonly DebugLog _log;
    private readonly IRunHooks? _hooks;
    private readonly Stopwatch _sinceFirstFrame = new();
    private bool _screenshotTaken;
    private long _frames;
    private Engine.Scenes.Scene? _shown;

    public RunProbes(DesktopKnobs knobs, DebugLog log, IRunHooks? hooks = null)
    {
        _knobs = knobs;
        _log = log;
        _hooks = hooks;
    }

    /// <summary>Call after each game frame, before it is drawn.</summary>
    public void AfterGameFrame(GameHost host)
    {
        _hooks?.AfterGameFrame(host);
        if (_knobs.LogShownTexts && !ReferenceEquals(_shown, host.ActiveScene))
        {
            _shown = host.ActiveScene;
            _log.Log($"Shown: {_shown?.Name}: {string.Join(" | ", VisibleTexts(host))}");
        }
    }

    // What the drawing about to start writes on screen, widget by widget.
    private static IEnumerable<string> VisibleTexts(GameHost host)
    {
        foreach (var widget in host.Widgets)
        {
            var text = widget.Visible ? widget switch
            {
                Engine.UI.Button b => b.Label,
                Engine.UI.InputField f => f.Text.Length > 0 ? null : f.Placeholder,
                Engine.UI.TextLabel l => l.Text,
                _ => null,
            } : null;
            if (!string.IsNullOrEmpty(text))
            {
                yield return text.ReplaceLineEndings(" ");
            }
        }
    }

    /// <summary>Call after each frame's drawing with the bytes it allocated.</summary>
    public void AfterDraw(long allocatedBytes) => _hooks?.AfterDraw(allocatedBytes);

    /// <summary>Call after drawing, before the frame is shown: takes the screenshot when due.</summary>
    public void BeforePresent()
    {
        if (_knobs.ScreenshotPath is not { } path)
        {
            return;
        }

        if (_knobs.ScreenshotFrames is { } frames)
        {
            var frame = _sinceFirstFrame.IsRunning ? _frames + 1 : 0;
            if (frames.Contains((int)Math.Min(frame, int.MaxValue)))
            {
                Save(Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{frame}{Path.GetExtension(path)}"));
            }

            return;
        }

        if (_screenshotTaken || !_sinceFirstFrame.IsRunning || _sinceFirstFrame.Elapsed.TotalSeconds < _knobs.ScreenshotAfterSeconds)
        {
            return;
        }

        _screenshotTaken = true;
        Save(path);
    }

    // The back buffer as drawn, before it is shown.
    private void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved)
        {
            _log.Log($"Screenshot saved: {path}");
        }
        else
        {
            _log.LogWarning($"Screenshot could not be saved: {path}");
        }
    }

    /// <summary>Call after a frame was shown. True when the run should end now.</summary>
    public bool AfterPresent()
    {
        _hooks?.AfterPresent();
        if (!_sinceFirstFrame.IsRunning)
        {
            using var process = Process.GetCurrentProcess();
            var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
            _sinceFirstFrame.Start();
            _log.Log($"First frame drawn after {seconds.ToString("0.000", CultureInfo.InvariantCulture)} s");
            return false;
        }

        _frames++;
        if (_knobs.ScreenshotFrames is { Count: > 0 } frames && _frames >= frames[^1])
        {
            return true;
        }

        return _knobs.ExitAfterSeconds is { } exit && _sinceFirstFrame.Elapsed.TotalSeconds >= exit;
    }

    /// <summary>Call when the loop has ended.</summary>
    public void End() => _hooks?.End();
}

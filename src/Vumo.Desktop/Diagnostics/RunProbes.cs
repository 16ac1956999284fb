using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vumo.Engine;
using Vumo.Engine.Logging;

namespace Vumo.Desktop.Diagnostics;

/// <summary>
/// What the test and benchmark switches ask of a run: a screenshot at a set time, an exit at a
/// set time, and a report of frames per second, process CPU per frame and of the time to the first drawn frame.
/// </summary>
internal sealed class RunProbes
{
    private readonly DesktopKnobs _knobs;
    private readonly DebugLog _log;
    private readonly Stopwatch _sinceFirstFrame = new();
    private bool _screenshotTaken;
    private long _frames;
    private double _firstFrameSeconds = -1;
    private TimeSpan _cpuAtFirstFrame;
    private bool _featApplied;
    private long _drawBytes;
    private long _drawBytesMax;
    private long _drawsCounted;

    public RunProbes(DesktopKnobs knobs, DebugLog log)
    {
        _knobs = knobs;
        _log = log;
    }

    /// <summary>Call after each game frame: moves the play scene on to its busiest level when asked to.</summary>
    public void AfterGameFrame(GameHost host)
    {
        if (_knobs.FeatLevel && !_featApplied && FeatLevel.Apply(host))
        {
            _featApplied = true;
            _log.Log("Play scene moved on to the busiest level");
        }
    }

    /// <summary>
    /// Call after each frame's drawing with the bytes it allocated. The first two seconds are left out:
    /// the first frames of a screen lay out its texts and fill the caches once, and screens fade in.
    /// </summary>
    public void AfterDraw(long allocatedBytes)
    {
        if (!_sinceFirstFrame.IsRunning || _sinceFirstFrame.Elapsed.TotalSeconds < 2.0)
        {
            return;
        }

        _drawBytes += allocatedBytes;
        _drawBytesMax = Math.Max(_drawBytesMax, allocatedBytes);
        _drawsCounted++;
    }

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
        if (!_sinceFirstFrame.IsRunning)
        {
            using var process = Process.GetCurrentProcess();
            _firstFrameSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
            _cpuAtFirstFrame = process.TotalProcessorTime;
            _sinceFirstFrame.Start();
            _log.Log($"First frame drawn after {_firstFrameSeconds.ToString("0.000", CultureInfo.InvariantCulture)} s");
            return false;
        }

        _frames++;
        if (_knobs.ScreenshotFrames is { Count: > 0 } frames && _frames >= frames[^1])
        {
            return true;
        }

        return _knobs.ExitAfterSeconds is { } exit && _sinceFirstFrame.Elapsed.TotalSeconds >= exit;
    }

    /// <summary>Writes the frame report when one was asked for.</summary>
    public void WriteReport()
    {
        if (_knobs.FpsReportPath is not { } path || !_sinceFirstFrame.IsRunning)
        {
            return;
        }

        var seconds = _sinceFirstFrame.Elapsed.TotalSeconds;
        var fps = seconds > 0 ? _frames / seconds : 0;
        // Process CPU (every thread, the GL rasteriser's included) per frame: on a shared machine
        // the frame rate moves with other work, the work a frame costs much less.
        using var process = Process.GetCurrentProcess();
        var cpuMs = _frames > 0 ? (process.TotalProcessorTime - _cpuAtFirstFrame).TotalMilliseconds / _frames : 0;
        var drawBytes = _drawsCounted > 0 ? (double)_drawBytes / _drawsCounted : 0;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"frames={_frames}\nseconds={seconds:0.000}\nfps={fps:0.0}\ncpu_ms_per_frame={cpuMs:0.000}\nfirst_frame_seconds={_firstFrameSeconds:0.000}\ndraw_bytes_per_frame={drawBytes:0.0}\ndraw_bytes_max={_drawBytesMax}\n");
        File.WriteAllText(path, text);
    }
}

using System.Diagnostics;
using System.Globalization;
using Vumo.Engine;
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;

namespace Vumo.DesktopBench;

/// <summary>
/// The bench's measurements of one run, written as key=value lines when it ends: frames per
/// second, process CPU per frame (every thread, the GL rasteriser's included), the time from
/// process start to the first drawn frame, and the managed bytes drawing a frame allocated.
/// It also moves the play scene on to its busiest level when asked to.
/// </summary>
internal sealed class FrameReport(string? path, bool featLevel, DebugLog log) : Desktop.IRunHooks
{
    private readonly Stopwatch _sinceFirstFrame = new();
    private long _frames;
    private double _firstFrameSeconds = -1;
    private TimeSpan _cpuAtFirstFrame;
    private bool _featApplied;
    private long _drawBytes;
    private long _drawBytesMax;
    private long _drawsCounted;

    public void AddScenes(SceneRegistry scenes) => scenes.Add(LookCheckScene.Name, LookCheckScene.Build);

    public void AfterGameFrame(GameHost host)
    {
        if (featLevel && !_featApplied && FeatLevel.Apply(host))
        {
            _featApplied = true;
            log.Log("Play scene moved on to the busiest level");
        }
    }

    // The first two seconds are left out: the first frames of a screen lay out its texts and fill
    // the caches once, and screens fade in.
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

    public void AfterPresent()
    {
        if (_sinceFirstFrame.IsRunning)
        {
            _frames++;
            return;
        }

        using var process = Process.GetCurrentProcess();
        _firstFrameSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
        _cpuAtFirstFrame = process.TotalProcessorTime;
        _sinceFirstFrame.Start();
    }

    public void End()
    {
        if (path is null || !_sinceFirstFrame.IsRunning)
        {
            return;
        }

        var seconds = _sinceFirstFrame.Elapsed.TotalSeconds;
        var fps = seconds > 0 ? _frames / seconds : 0;
        // On a shared machine the frame rate moves with other work, the work a frame costs much less.
        using var process = Process.GetCurrentProcess();
        var cpuMs = _frames > 0 ? (process.TotalProcessorTime - _cpuAtFirstFrame).TotalMilliseconds / _frames : 0;
        var drawBytes = _drawsCounted > 0 ? (double)_drawBytes / _drawsCounted : 0;
        File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"frames={_frames}\nseconds={seconds:0.000}\nfps={fps:0.0}\ncpu_ms_per_frame={cpuMs:0.000}\nfirst_frame_seconds={_firstFrameSeconds:0.000}\ndraw_bytes_per_frame={drawBytes:0.0}\ndraw_bytes_max={_drawBytesMax}\n"));
    }
}

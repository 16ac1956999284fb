using Vumo.Engine.Audio;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Timing;

/// <summary>
/// What waits for a time to pass: destroys after a delay (counted in scaled time, so they pause
/// with the game) and delayed sounds (counted in unscaled time, as audio plays on).
/// </summary>
internal sealed class FrameTimers(HookRunner hooks, Action<SceneObject> destroy)
{
    private readonly List<(SceneObject Target, float Remaining)> _timedDestroys = [];
    private readonly List<(AudioSource Source, float Remaining)> _delayedSounds = [];

    public void DestroyLater(SceneObject target, float delaySeconds) => _timedDestroys.Add((target, delaySeconds));

    public void PlayLater(AudioSource source, float delaySeconds) => _delayedSounds.Add((source, delaySeconds));

    public void Advance(float scaledDelta, float unscaledDelta)
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, remaining) = _timedDestroys[i];
            remaining -= scaledDelta;
            if (remaining <= 0f)
            {
                _timedDestroys.RemoveAt(i);
                destroy(target);
            }
            else
            {
                _timedDestroys[i] = (target, remaining);
            }
        }

        for (var i = 0; i < _delayedSounds.Count; i++)
        {
            var (source, remaining) = _delayedSounds[i];
            remaining -= unscaledDelta;
            if (remaining > 0f)
            {
                _delayedSounds[i] = (source, remaining);
                continue;
            }

            _delayedSounds.RemoveAt(i);
            i--;
            if (!source.Owner.IsDestroyed)
            {
                try
                {
                    source.Play();
                }
                catch (Exception ex)
                {
                    hooks.Report("A delayed sound", ex);
                }
            }
        }
    }

    /// <summary>Forgets the timers of destroyed objects.</summary>
    public void RemoveDestroyed()
    {
        _timedDestroys.RemoveAll(static t => t.Target.IsDestroyed);
        _delayedSounds.RemoveAll(static s => s.Source.Owner.IsDestroyed);
    }
}

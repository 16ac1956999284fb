using Vumo.Engine.Scenes;

namespace Vumo.Engine.Animation;

/// <summary>
/// Plays named animation states, takes triggers and keeps damped float parameters. The
/// renderer poses a figure from <see cref="CurrentPose"/> and <see cref="StateTime"/>: the game
/// names its states, and says in <see cref="Poses"/> which pose each one shows.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _states;
    private readonly Dictionary<string, string> _triggerTargets;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<string> _triggers = [];

    /// <summary>Creates an animator with its states; it starts in <paramref name="initialState"/>.</summary>
    /// <param name="initialState">The state played first.</param>
    /// <param name="states">Every state name it knows (the initial one is added).</param>
    /// <param name="triggerTargets">Triggers that move to a state when set (trigger name to state name).</param>
    public Animator(string initialState, IEnumerable<string> states, IReadOnlyDictionary<string, string>? triggerTargets = null)
    {
        _states = new HashSet<string>(states, StringComparer.Ordinal) { initialState };
        _triggerTargets = triggerTargets is null ? new(StringComparer.Ordinal) : new(triggerTargets, StringComparer.Ordinal);
        CurrentState = initialState;
    }

    /// <summary>
    /// The float parameter a figure with a face (<see cref="Visuals.Visual.Face"/>) is posed by:
    /// running while it is above one half, standing otherwise.
    /// </summary>
    public const string RunBlend = "Blend";

    /// <summary>A disabled animator holds its pose.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The state playing now.</summary>
    public string CurrentState { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>The pose each state shows; a state not in it shows <see cref="Motion.Standing"/>, facing as before.</summary>
    public IReadOnlyDictionary<string, Pose> Poses { get; init; } = new Dictionary<string, Pose>();

    /// <summary>The pose of <see cref="CurrentState"/>.</summary>
    public Pose CurrentPose => Poses.GetValueOrDefault(CurrentState);

    /// <summary>The known state names.</summary>
    public IReadOnlySet<string> States => _states;

    /// <summary>The triggers set so far, oldest first.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    /// <summary>Plays a state from its start. An unknown state is logged once as a warning and ignored.</summary>
    public void Play(string state)
    {
        if (!_states.Contains(state))
        {
            if (_warned.Add(state))
            {
                Host.Log.LogWarning($"Animator on '{Owner.Name}' has no state '{state}'.");
            }

            return;
        }

        CurrentState = state;
        StateTime = 0f;
    }

    /// <summary>Sets a trigger; a trigger bound to a state plays it.</summary>
    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        if (_triggerTargets.TryGetValue(name, out var state))
        {
            Play(state);
        }
    }

    /// <summary>Moves a float parameter towards <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var current = GetFloat(name);
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            _floats[name] = value;
            return;
        }

        // Exponential approach: the gap shrinks by the same share each second, whatever the frame rate.
        var t = 1f - MathF.Exp(-deltaTime * 4.6f / dampTime);
        _floats[name] = current + ((value - current) * t);
    }

    /// <summary>Sets a float parameter at once.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>A float parameter (0 when never set).</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    internal void Advance(float deltaSeconds)
    {
        if (Enabled)
        {
            StateTime += deltaSeconds;
        }
    }

    /// <inheritdoc />
    protected internal override Component CloneForCopy()
    {
        var copy = new Animator(CurrentState, _states, _triggerTargets) { Enabled = Enabled, Poses = Poses };
        foreach (var (key, value) in _floats)
        {
            copy._floats[key] = value;
        }

        return copy;
    }
}

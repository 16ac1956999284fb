using Vumo.Engine.UI;

namespace Vumo.Game.Play;

/// <summary>
/// The game-over panel's entrance: the panel is there from the frame of the hit, but it fades in
/// over <see cref="FadeSeconds"/> so the avatar's fall is seen through it, and its buttons take
/// no press, key or focus for the first <see cref="InputDelaySeconds"/>, so a frantic tap meant
/// for dodging does not start a new game.
/// </summary>
public sealed class GameOverReveal : VumoBehaviour
{
    /// <summary>Seconds from the hit until the panel is fully opaque.</summary>
    public const float FadeSeconds = 0.6f;

    /// <summary>Seconds from the hit until the panel's buttons take input.</summary>
    public const float InputDelaySeconds = 0.5f;

    public Panel panel = null!;

    /// <summary>Seconds since the panel was shown.</summary>
    public float shownFor;

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        shownFor = 0f;
        Apply();
        Debug.Log("Game over shown");
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        shownFor += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = Math.Clamp(shownFor / FadeSeconds, 0f, 1f);
        // Eased out: most of the fade happens early, the last of it settles gently.
        panel.Opacity = 1f - ((1f - t) * (1f - t));
        panel.Interactable = shownFor >= InputDelaySeconds;
    }
}

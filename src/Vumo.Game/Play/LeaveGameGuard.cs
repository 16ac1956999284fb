using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Play;

/// <summary>
/// Keeps a game from being thrown away by a press meant for something else (an ad's button): a
/// way out of the play scene while the game is not over pauses it and asks first; staying plays
/// on exactly where it stopped.
/// </summary>
public sealed class LeaveGameGuard : VumoBehaviour
{
    /// <summary>The name of the guard's object in the play scene.</summary>
    public const string ObjectName = "LeaveGameGuard";

    /// <summary>The question asked.</summary>
    public static readonly Bilingual Question = new("LEAVE THIS GAME?\nIT ENDS WITHOUT A SCORE.", "¿SALIR DE LA PARTIDA?\nSE PIERDE SIN PUNTUACIÓN.");

    /// <summary>The answer that stays.</summary>
    public static readonly Bilingual StayCaption = new("KEEP PLAYING", "SEGUIR JUGANDO");

    /// <summary>The answer that goes.</summary>
    public static readonly Bilingual LeaveCaption = new("LEAVE", "SALIR");

    public TextLabel txtGameOver = null!;
    public ConfirmPrompt prompt = null!;

    /// <inheritdoc />
    protected override bool RunsWhilePaused => true;

    /// <summary>True while leaving would throw the game away: it runs, or the hit is not yet on the panel.</summary>
    public bool AsksBeforeLeaving => txtGameOver.Text != PlayStatus.Over;

    /// <summary>Pauses the game and asks; <paramref name="leave"/> runs only on the answer that goes.</summary>
    public void AskBeforeLeaving(Action leave)
    {
        ArgumentNullException.ThrowIfNull(leave);

        // The world stops under the question itself; the pause panel stays away so only the
        // question is on screen. A game the player had paused already stays paused after it.
        var pausedHere = !Host.Paused;
        Host.Paused = true;
        Debug.Log("Asked before leaving the game");
        prompt.Ask(Question, StayCaption, LeaveCaption, leave, stay: () =>
        {
            if (pausedHere)
            {
                Host.Paused = false;
            }
        });
    }
}

namespace Vumo.Game.Navigation;

/// <summary>What the menu asks before the game quits: once, with the answer that stays first and focused.</summary>
public static class QuitQuestion
{
    /// <summary>The question.</summary>
    public static readonly Bilingual Question = new("QUIT VUMO?", "¿SALIR DE VUMO?");

    /// <summary>The answer that stays.</summary>
    public static readonly Bilingual Stay = new("NO, KEEP PLAYING", "NO, SEGUIR JUGANDO");

    /// <summary>The answer that quits.</summary>
    public static readonly Bilingual Quit = new("YES, QUIT", "SÍ, SALIR");
}

namespace Vumo.Backend.Server.PublicSite;

/// <summary>Every text of the public pages, in English and in Spanish.</summary>
public sealed record PublicTexts(
    string Ranking,
    string WorldRanking,
    string AllTime,
    string Season,
    string Daily,
    string Position,
    string Player,
    string Score,
    string Search,
    string SearchHint,
    string NotFound,
    string NoEntries,
    string NoDaily,
    string Previous,
    string Next,
    string Best,
    string NotRanked,
    string Replay,
    string DownloadReplay,
    string NoReplay,
    string ReplayHint,
    string Footer,
    string PlayerTitle,
    string Games)
{
    /// <summary>The English texts.</summary>
    public static readonly PublicTexts English = new(
        "Ranking",
        "World ranking",
        "All-time",
        "This season",
        "Today's daily",
        "#",
        "Player",
        "Score",
        "Find",
        "Player name",
        "No player of that name is ranked.",
        "Nobody is ranked here yet.",
        "There is no daily challenge ranking yet.",
        "Previous",
        "Next",
        "Best",
        "not ranked",
        "Best game",
        "Download the replay",
        "No replay stored.",
        "Open the file in the game to watch the game again.",
        "Scores are seconds survived, verified by replaying each game on the service.",
        "Player",
        "Games played");

    /// <summary>The Spanish texts.</summary>
    public static readonly PublicTexts Spanish = new(
        "Clasificación",
        "Clasificación mundial",
        "Histórica",
        "Esta temporada",
        "Reto diario de hoy",
        "#",
        "Jugador",
        "Puntuación",
        "Buscar",
        "Nombre del jugador",
        "Ningún jugador con ese nombre está clasificado.",
        "Todavía no hay nadie clasificado aquí.",
        "Todavía no hay clasificación del reto diario.",
        "Anterior",
        "Siguiente",
        "Mejor",
        "sin clasificar",
        "Mejor partida",
        "Descargar la repetición",
        "No hay repetición guardada.",
        "Abre el archivo en el juego para volver a ver la partida.",
        "Las puntuaciones son segundos sobrevividos, verificados repitiendo cada partida en el servicio.",
        "Jugador",
        "Partidas jugadas");

    /// <summary>The texts of a language code ("es" or anything else for English).</summary>
    public static PublicTexts Of(string language) => language == "es" ? Spanish : English;
}

using Vumo.Game.Navigation;

namespace Vumo.Game.Play;

/// <summary>
/// The level names as a player reads them, in each language, row for row beside
/// <see cref="LevelTable"/>. The rules' own labels (the English ones) stay in the table: the play
/// rules and stored replays are tied to them, and the log speaks English; only what the label on
/// screen says follows the player's language.
/// </summary>
public static class LevelNames
{
    /// <summary>The name of every row of <see cref="LevelTable.Rows"/>, in the same order.</summary>
    public static IReadOnlyList<Bilingual> Rows { get; } = Build();

    /// <summary>What the level label says for row <paramref name="row"/> in <paramref name="languageCode"/>: the rules' label for English or an unknown code.</summary>
    public static string For(int row, string languageCode) => Rows[row].In(languageCode) ?? Rows[row].Eng;

    /// <summary>True when <paramref name="text"/> is a level's name in either language.</summary>
    public static bool IsName(string text)
    {
        foreach (var name in Rows)
        {
            if (name.Eng == text || name.Spa == text)
            {
                return true;
            }
        }

        return false;
    }

    private static Bilingual[] Build()
    {
        string[] spanish =
        [
            "NIVEL: ABURRIDO",
            "NIVEL: BEBÉ",
            "NIVEL: PIRULETA",
            "NIVEL: CACHORRO",
            "NIVEL: NOVATO",
            "NIVEL: APRENDIZ",
            "NIVEL: NADA MAL",
            "NIVEL: TIGRE",
            "NIVEL: LEÓN",
            "NIVEL: ESPARTANO",
            "NIVEL: CAOS",
            "NIVEL: DIABLO",
            "NIVEL: HÉROE",
            "NIVEL: DRAGÓN",
            "NIVEL: MASACRE",
            "NIVEL: APOCALIPSIS",
            "NIVEL: INFIERNO",
            "NIVEL: DIOS",
            "NIVEL: EXTREMO",
            "NIVEL: HAZAÑA",
            "NIVEL: LEYENDA",
            "NIVEL: INCREÍBLE",
            "NIVEL: ABSURDO",
            "NIVEL: DEMENTE",
            "NIVEL: LOCURA",
            "NIVEL: IMPOSIBLE",
            "NIVEL: ¿¡PERO QUÉ!?!!",
        ];
        var rows = LevelTable.Rows;
        if (spanish.Length != rows.Count)
        {
            throw new InvalidOperationException("Every level needs its Spanish name.");
        }

        var names = new Bilingual[rows.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = new Bilingual(rows[i].Label, spanish[i]);
        }

        return names;
    }
}

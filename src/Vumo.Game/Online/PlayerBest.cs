using System.Text.Json.Nodes;
using Vumo.Game.Services;

namespace Vumo.Game.Online;

/// <summary>
/// Keeps "PlayerHighScore", the best the game knows for the account saved on the device, from
/// what the service answers: after a statistics read, and after an upload (whose answer holds
/// the values the service now stores). Like the service's, the kept best never goes down, so a
/// read that answers after a later upload cannot lower it; saving another account on the device
/// starts it afresh. Nothing is kept without a saved account, so a guest still stores nothing.
/// </summary>
public static class PlayerBest
{
    /// <summary>Keeps <paramref name="best"/>, a best score the service answered for the saved account, unless a higher one is kept.</summary>
    public static void Keep(IPreferenceStore prefs, int best)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.HasKey(PreferenceKeys.MasterEmail)
            && (!prefs.HasKey(PreferenceKeys.PlayerHighScore) || prefs.GetInt(PreferenceKeys.PlayerHighScore) < best))
        {
            prefs.SetInt(PreferenceKeys.PlayerHighScore, best);
        }
    }

    /// <summary>Keeps the best score an upload's answer reports as stored under <paramref name="statistic"/>, when it reports one.</summary>
    public static void KeepStored(IPreferenceStore prefs, JsonNode? functionResult, string statistic)
    {
        if (functionResult is JsonObject result
            && result["statistics"] is JsonObject stored
            && stored[statistic] is JsonValue value
            && value.TryGetValue<int>(out var best))
        {
            Keep(prefs, best);
        }
    }
}

using System.Text.Json;

namespace Vumo.Backend.Server.Operators;

/// <summary>A player's data as one JSON file, the same a player's own export gives, for an operator to hand on.</summary>
internal static class PlayerExportFile
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public static byte[] Bytes(PlayerDataExport export) => JsonSerializer.SerializeToUtf8Bytes(export, Json);

    public static string Name(string playerId) => $"vumo-player-{playerId}.json";
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Vumo.Backend;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>
/// The JSON form of a player's data export, as the service writes it (camel case, indented), made
/// by the serializer's source generator so the trimmed and native builds keep it.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true)]
[JsonSerializable(typeof(PlayerDataExport))]
internal sealed partial class ExportJson : JsonSerializerContext;

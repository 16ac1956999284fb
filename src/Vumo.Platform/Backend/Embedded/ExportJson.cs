using System.Text.Json;
using System.Text.Json.Serialization;
using Vumo.Backend;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>
/// The player's data copy written by generated code, so the natively compiled game writes it
/// too; the service's own JSON conventions, so a copy made here reads like one from the service.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true)]
[JsonSerializable(typeof(PlayerDataExport))]
internal sealed partial class ExportJson : JsonSerializerContext;

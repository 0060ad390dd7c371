using System.Text.Json.Serialization;

namespace Plumora.Exchange.LocalData;

/// <summary>The saved data's contract, generated at build time: GameData's public fields and the records' properties.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(SavedTimeStampConverter), typeof(MemoryOnlyConverter)])]
[JsonSerializable(typeof(GameData))]
internal sealed partial class GameDataJsonContext : JsonSerializerContext;

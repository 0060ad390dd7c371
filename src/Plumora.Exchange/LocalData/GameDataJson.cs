using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Plumora.Exchange.LocalData;

/// <summary>
/// The stored form of <see cref="GameData"/>: compact JSON, members in declaration order, URLs and names
/// written as they are (no \u escapes for '&amp;' or accented letters).
/// </summary>
internal static class GameDataJson
{
    private static readonly JsonTypeInfo<GameData> Contract = (JsonTypeInfo<GameData>)new JsonSerializerOptions(GameDataJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    }.GetTypeInfo(typeof(GameData));

    public static string Write(GameData data) => JsonSerializer.Serialize(data, Contract);

    public static GameData Read(string text)
    {
        var data = JsonSerializer.Deserialize(text, Contract) ?? throw new FormatException("Saved game data is not a JSON object");
        if (HoldsNull(data.UserActionsData?.FollowedAlready) || HoldsNull(data.UserActionsData?.LikedAlready))
        {
            throw new FormatException("A list holds null");
        }
        return data;
    }

    private static bool HoldsNull(List<string>? items) => items != null && items.Contains(null!);
}

/*
 * Turns the local game data into JSON text and back by hand, one member at a time. Write opens the
 * root object and lets one helper per nested record add its own named member, with null standing
 * for a missing record. Read walks the members that are present and dispatches on their names, so
 * their order does not matter, unknown names are skipped and absent ones keep the defaults of the
 * newly made object. Names come from nameof on both sides, so renaming a property changes the
 * stored format and text saved earlier loses that value on reading. A new property needs a line in
 * both the writing and the reading half.
 */
using System.Text;
using System.Text.Json;
using Plumora.Records;

namespace Plumora.Shell;

/// <summary>
/// The stored form of <see cref="GameData"/>: compact JSON, members in a fixed order. Time fields
/// carry no time: null when empty, {} otherwise.
/// </summary>
internal static class GameDataJson
{
    /// <summary>
    /// Builds the text in memory; no state is kept between calls. The member order is simply the
    /// order of the calls below.
    /// </summary>
    public static string Write(GameData data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString(nameof(GameData.TikTokUserName), data.TikTokUserName);
            WriteVideo(json, data.VideoToPromote);
            WriteUser(json, data.UserData);
            WriteActions(json, data.UserActionsData);
            json.WriteNumber(nameof(GameData.TimeWhenClaimed), data.TimeWhenClaimed);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Text that is not valid JSON makes the parser throw a JsonException, and a value of the wrong
    /// kind throws as well, so a caller gets either a complete object or an exception, never
    /// half-filled data.
    /// </summary>
    public static GameData Read(string text)
    {
        // The document is released when the method returns. That is fine because the helpers copy
        // strings, numbers and lists out of it and keep no JsonElement.
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Saved game data is not a JSON object");
        var data = new GameData();
        // If a name occurs twice, the later value overwrites the earlier one.
        foreach (var member in root.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case nameof(GameData.TikTokUserName): data.TikTokUserName = ReadText(value); break;
                // Null is handled here because ReadVideo accepts only an object; the same holds
                // for the user and the actions below.
                case nameof(GameData.VideoToPromote): data.VideoToPromote = IsNull(value) ? null : ReadVideo(value); break;
                case nameof(GameData.UserData): data.UserData = IsNull(value) ? null : ReadUser(value); break;
                case nameof(GameData.UserActionsData): data.UserActionsData = IsNull(value) ? null : ReadActions(value); break;
                // Must be a whole number in the range of a long: null or text throws, and so does
                // 1.5.
                case nameof(GameData.TimeWhenClaimed): data.TimeWhenClaimed = value.GetInt64(); break;
            }
        }
        return data;
    }

    /// <summary>
    /// Writes the member name itself, so it must be called while the root object is open. A missing
    /// video still gives the member, with null as its value.
    /// </summary>
    private static void WriteVideo(Utf8JsonWriter json, VideoTikTok? video)
    {
        json.WritePropertyName(nameof(GameData.VideoToPromote));
        if (video == null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        // The thumbnail is never stored, whatever the video holds, and ReadVideo has no case for
        // it; only its URL survives a save.
        json.WriteNull(nameof(VideoTikTok.Thumbnail));
        json.WriteString(nameof(VideoTikTok.Url), video.Url);
        json.WriteString(nameof(VideoTikTok.ThumbnailUrl), video.ThumbnailUrl);
        json.WriteString(nameof(VideoTikTok.CreatorId), video.CreatorId);
        json.WriteString(nameof(VideoTikTok.DeviceId), video.DeviceId);
        WriteTime(json, nameof(VideoTikTok.ServerTimeStamp), video.ServerTimeStamp);
        json.WriteNumber(nameof(VideoTikTok.LikesOnStart), video.LikesOnStart);
        json.WriteNumber(nameof(VideoTikTok.LikesAmount), video.LikesAmount);
        json.WriteNumber(nameof(VideoTikTok.LikesLeft), video.LikesLeft);
        json.WriteBoolean(nameof(VideoTikTok.IsPro), video.IsPro);
        json.WriteEndObject();
    }

    /// <summary>
    /// Follows the same pattern as WriteVideo. Null text properties are written as JSON null, which
    /// ReadText turns back into null.
    /// </summary>
    private static void WriteUser(Utf8JsonWriter json, UserData? user)
    {
        json.WritePropertyName(nameof(GameData.UserData));
        if (user == null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString(nameof(UserData.DeviceId), user.DeviceId);
        json.WriteNumber(nameof(UserData.StarsAmount), user.StarsAmount);
        json.WriteString(nameof(UserData.ReferralCode), user.ReferralCode);
        json.WriteString(nameof(UserData.UsedReferralCode), user.UsedReferralCode);
        json.WriteBoolean(nameof(UserData.NewReferral), user.NewReferral);
        json.WriteBoolean(nameof(UserData.InstaFollowed), user.InstaFollowed);
        json.WriteBoolean(nameof(UserData.IsCheater), user.IsCheater);
        json.WriteBoolean(nameof(UserData.IsPro), user.IsPro);
        WriteTime(json, nameof(UserData.LastActive), user.LastActive);
        WriteTime(json, nameof(UserData.RegistrationDate), user.RegistrationDate);
        json.WriteEndObject();
    }

    /// <summary>
    /// Both lists keep the difference between null and empty, because WriteList writes null for one
    /// and [] for the other.
    /// </summary>
    private static void WriteActions(Utf8JsonWriter json, UserActionsData? actions)
    {
        json.WritePropertyName(nameof(GameData.UserActionsData));
        if (actions == null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString(nameof(UserActionsData.UserName), actions.UserName);
        json.WriteString(nameof(UserActionsData.DeviceId), actions.DeviceId);
        WriteTime(json, nameof(UserActionsData.LastActive), actions.LastActive);
        WriteList(json, nameof(UserActionsData.FollowedAlready), actions.FollowedAlready);
        WriteList(json, nameof(UserActionsData.LikedAlready), actions.LikedAlready);
        json.WriteEndObject();
    }

    /// <summary>
    /// Stores only whether a time was set. A value that is not empty becomes {} and comes back from
    /// ReadTime as TimeStampValue.Opaque, so the moment itself cannot be recovered from saved data.
    /// </summary>
    private static void WriteTime(Utf8JsonWriter json, string name, TimeStampValue value)
    {
        json.WritePropertyName(name);
        if (value.IsEmpty)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Keeps the items in order and does not remove duplicates: a list of "a", "b", "a" is written
    /// as ["a","b","a"].
    /// </summary>
    private static void WriteList(Utf8JsonWriter json, string name, List<string>? items)
    {
        json.WritePropertyName(name);
        if (items == null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartArray();
        foreach (var item in items) json.WriteStringValue(item);
        json.WriteEndArray();
    }

    /// <summary>
    /// Fills a new video from the members found. The counts must fit an int and the flag must be
    /// true or false; null in either place throws rather than becoming 0 or false.
    /// </summary>
    private static VideoTikTok ReadVideo(JsonElement element)
    {
        var video = new VideoTikTok();
        foreach (var member in Members(element))
        {
            var value = member.Value;
            switch (member.Name)
            {
                case nameof(VideoTikTok.Url): video.Url = ReadText(value); break;
                case nameof(VideoTikTok.ThumbnailUrl): video.ThumbnailUrl = ReadText(value); break;
                case nameof(VideoTikTok.CreatorId): video.CreatorId = ReadText(value); break;
                case nameof(VideoTikTok.DeviceId): video.DeviceId = ReadText(value); break;
                case nameof(VideoTikTok.ServerTimeStamp): video.ServerTimeStamp = ReadTime(value); break;
                case nameof(VideoTikTok.LikesOnStart): video.LikesOnStart = value.GetInt32(); break;
                case nameof(VideoTikTok.LikesAmount): video.LikesAmount = value.GetInt32(); break;
                case nameof(VideoTikTok.LikesLeft): video.LikesLeft = value.GetInt32(); break;
                case nameof(VideoTikTok.IsPro): video.IsPro = value.GetBoolean(); break;
            }
        }
        return video;
    }

    /// <summary>
    /// Works like ReadVideo, so a saved user without, say, StarsAmount keeps the value a new
    /// UserData starts with.
    /// </summary>
    private static UserData ReadUser(JsonElement element)
    {
        var user = new UserData();
        foreach (var member in Members(element))
        {
            var value = member.Value;
            switch (member.Name)
            {
                case nameof(UserData.DeviceId): user.DeviceId = ReadText(value); break;
                case nameof(UserData.StarsAmount): user.StarsAmount = value.GetInt32(); break;
                case nameof(UserData.ReferralCode): user.ReferralCode = ReadText(value); break;
                case nameof(UserData.UsedReferralCode): user.UsedReferralCode = ReadText(value); break;
                case nameof(UserData.NewReferral): user.NewReferral = value.GetBoolean(); break;
                case nameof(UserData.InstaFollowed): user.InstaFollowed = value.GetBoolean(); break;
                case nameof(UserData.IsCheater): user.IsCheater = value.GetBoolean(); break;
                case nameof(UserData.IsPro): user.IsPro = value.GetBoolean(); break;
                case nameof(UserData.LastActive): user.LastActive = ReadTime(value); break;
                case nameof(UserData.RegistrationDate): user.RegistrationDate = ReadTime(value); break;
            }
        }
        return user;
    }

    /// <summary>
    /// Also accepts null for either list, which leaves that property null rather than empty.
    /// </summary>
    private static UserActionsData ReadActions(JsonElement element)
    {
        var actions = new UserActionsData();
        foreach (var member in Members(element))
        {
            var value = member.Value;
            switch (member.Name)
            {
                case nameof(UserActionsData.UserName): actions.UserName = ReadText(value); break;
                case nameof(UserActionsData.DeviceId): actions.DeviceId = ReadText(value); break;
                case nameof(UserActionsData.LastActive): actions.LastActive = ReadTime(value); break;
                case nameof(UserActionsData.FollowedAlready): actions.FollowedAlready = ReadList(value); break;
                case nameof(UserActionsData.LikedAlready): actions.LikedAlready = ReadList(value); break;
            }
        }
        return actions;
    }

    /// <summary>
    /// Checks the kind first so that an array or a number where a record belongs gives a
    /// FormatException naming the kind found. Null is rejected too, so callers must sort it out
    /// beforehand.
    /// </summary>
    private static JsonElement.ObjectEnumerator Members(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject()
            : throw new FormatException($"Saved game data holds {element.ValueKind} where an object belongs");

    private static bool IsNull(JsonElement value) => value.ValueKind == JsonValueKind.Null;

    private static string? ReadText(JsonElement value) => IsNull(value) ? null : value.GetString();

    /// <summary>
    /// The inverse of WriteTime: null gives Empty and any object gives Opaque, its content unread.
    /// A number or a text is refused instead of being taken for a time.
    /// </summary>
    private static TimeStampValue ReadTime(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => TimeStampValue.Empty,
        JsonValueKind.Object => TimeStampValue.Opaque,
        _ => throw new FormatException($"Saved game data holds {value.ValueKind} where a time stamp belongs"),
    };

    /// <summary>
    /// One null item fails the whole list, since the result promises strings that are not null.
    /// ToList runs the query at once, while the JSON document is still open.
    /// </summary>
    private static List<string>? ReadList(JsonElement value) =>
        IsNull(value) ? null : value.EnumerateArray().Select(item => item.GetString() ?? throw new FormatException("A list holds null")).ToList();
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Plumora.Exchange.Records;

namespace Plumora.Exchange.LocalData;

/// <summary>The signed-in user's data, kept on the device as one JSON text under "version0000004".</summary>
public sealed class GameData
{
    private readonly string versionId = "version0000004";
    private readonly IPreferences _preferences = null!;
    private readonly ILogger _log = null!;
    private readonly string _deviceId = "";

    public string? TikTokUserName;
    public VideoTikTok? VideoToPromote;
    public UserData? UserData;
    public UserActionsData? UserActionsData;
    public long TimeWhenClaimed;

    /// <summary>The fresh data of a phone that has none saved.</summary>
    public GameData(IPreferences preferences, ILogger log, string deviceId)
    {
        _preferences = preferences;
        _log = log;
        _deviceId = deviceId;
        Reset();
    }

    // What the saved text holds, read by its JSON contract; copied into the phone's own data.
    [JsonConstructor]
    internal GameData()
    {
    }

    /// <summary>The data saved on this phone, or fresh data when none is saved or it cannot be read.</summary>
    public static GameData Load(IPreferences preferences, ILogger log, string deviceId)
    {
        var data = new GameData(preferences, log, deviceId);
        var text = preferences.GetString(data.versionId);
        log.Line("Load game data:" + text);
        if (string.IsNullOrWhiteSpace(text)) return data;
        try
        {
            var saved = GameDataJson.Read(text);
            (data.TikTokUserName, data.VideoToPromote, data.UserData, data.UserActionsData, data.TimeWhenClaimed) =
                (saved.TikTokUserName, saved.VideoToPromote, saved.UserData, saved.UserActionsData, saved.TimeWhenClaimed);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            log.Line(e.Message);
        }
        return data;
    }

    public void Save()
    {
        var json = GameDataJson.Write(this);
        _preferences.SetString(versionId, json);
        _log.Line("Save gamedata as:" + json);
    }

    public void ClearCredentials() => Reset();

    private void Reset()
    {
        TikTokUserName = "";
        UserActionsData = new UserActionsData("", _deviceId);
    }
}

/*
 * Holds the user's state in memory and moves it to and from the device's preferences. Get loads it
 * on first use and caches it in the current AppEnvironment, so callers share one mutable instance.
 * Changes to its fields reach the device only through Save.
 */
using System.Text.Json;
using Plumora.Platform;
using Plumora.Records;

namespace Plumora.Shell;

/// <summary>The signed-in user's data, kept on the device as one JSON text under "version0000004".</summary>
public sealed class GameData
{
    private readonly string versionId;

    /// <summary>
    /// The public fields form the saved JSON, so renaming one changes the stored format.
    /// </summary>
    public string? TikTokUserName;
    public VideoTikTok? VideoToPromote;
    public UserData? UserData;
    public UserActionsData? UserActionsData;
    public long TimeWhenClaimed;

    public GameData() => versionId = "version0000004";

    public static GameData Get()
    {
        var environment = AppEnvironment.Current;
        if (environment.GameDataInstance is GameData instance) return instance;
        instance = new GameData().Load();
        environment.GameDataInstance = instance;
        return instance;
    }

    public void Save()
    {
        var json = GameDataJson.Write(this);
        AppEnvironment.Current.Preferences.SetString(versionId, json);
        Log.Line("Save gamedata as:" + json);
    }

    public void ClearCredentials() => Reset();

    private GameData Load()
    {
        var text = AppEnvironment.Current.Preferences.GetString(versionId);
        Log.Line("Load game data:" + text);
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                // Returns the deserialised object, not this one; this instance is used only when
                // there is no readable text.
                return GameDataJson.Read(text);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Log.Line(e.Message);
            }
        }
        Reset();
        return this;
    }

    private void Reset()
    {
        // Resets only the name and the action lists; the other fields keep their values.
        TikTokUserName = "";
        UserActionsData = new UserActionsData();
    }
}

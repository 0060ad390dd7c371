/*
 * Guards the saved form of `GameData`: which defaults a first start gets, the exact JSON written,
 * what survives a round trip and how unreadable data is handled. The preferences are shared within
 * a test while each new environment reads them afresh, so saving in one and loading in another
 * imitates a restart. Changes live in memory until `Save` writes the whole text under a single
 * key. The last test goes a level lower, to the file that holds the preferences.
 */
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Platform.Device;
using Plumora.Shell;
using Plumora.Tests.Support;

namespace Plumora.Tests.Shell;

public class GameDataTests
{
    /// <summary>
    /// Stored data is found only under this exact key, so changing the text would leave existing
    /// users signed out.
    /// </summary>
    private const string Key = "version0000004";
    private const string Device = "9f3c0000000000000000000000000000";

    /// <summary>
    /// The test framework creates a new instance of the class for each test, so nothing saved here
    /// leaks from one test into another.
    /// </summary>
    private readonly MemoryPreferences _preferences = new();

    /// <summary>
    /// Builds a new environment on each call, so the data comes from the stored text and not from
    /// an object already in memory.
    /// </summary>
    private GameData Load() => TestEnvironment.Create(_preferences, Device).Run(GameData.Get);

    [Fact]
    public void A_first_start_gives_an_empty_name_and_a_fresh_completed_tasks_record()
    {
        var environment = TestEnvironment.Create(_preferences, Device);
        var data = environment.Run(GameData.Get);
        Assert.Equal("", data.TikTokUserName);
        Assert.Null(data.UserData);
        Assert.Null(data.VideoToPromote);
        Assert.Equal(0, data.TimeWhenClaimed);
        Assert.Equal("", data.UserActionsData!.UserName);
        Assert.Empty(data.UserActionsData.LikedAlready!);
        Assert.Equal(Device, data.UserActionsData.DeviceId);
        Assert.True(data.UserActionsData.LastActive.IsServerMarker);
        Assert.Contains("Load game data:", environment.Log.Lines);
        // Within one environment, `Get` hands out the same object again, so a change made by one
        // caller is seen by the next.
        Assert.Same(data, environment.Run(GameData.Get));
    }

    [Fact]
    public void The_stored_text_is_compact_json_with_members_in_a_fixed_order()
    {
        var environment = TestEnvironment.Create(_preferences, Device);
        environment.Run(() =>
        {
            var data = GameData.Get();
            data.TikTokUserName = "maria";
            data.TimeWhenClaimed = 638000000000000000;
            // The server marker is written as `{}`, whereas a time that was never set, such as
            // `RegistrationDate`, is written as null.
            data.UserData = new UserData { DeviceId = Device, StarsAmount = 42, ReferralCode = "mar-9f3c", LastActive = TimeStampValue.ServerMarker };
            data.VideoToPromote = new VideoTikTok { Url = "https://vm.tiktok.com/x/", CreatorId = "maria", LikesAmount = 30, LikesLeft = 30 };
            data.UserActionsData!.UserName = "maria";
            data.UserActionsData.LikedAlready!.Add("https://vm.tiktok.com/y/");
            data.Save();
        });
        // Unset members are written out too, as null, 0 or false, and the order is part of the
        // format. Renaming, adding or moving a member changes this text.
        const string expected =
            "{\"TikTokUserName\":\"maria\"," +
            "\"VideoToPromote\":{\"Thumbnail\":null,\"Url\":\"https://vm.tiktok.com/x/\",\"ThumbnailUrl\":null,\"CreatorId\":\"maria\",\"DeviceId\":null,\"ServerTimeStamp\":null,\"LikesOnStart\":0,\"LikesAmount\":30,\"LikesLeft\":30,\"IsPro\":false}," +
            "\"UserData\":{\"DeviceId\":\"" + Device + "\",\"StarsAmount\":42,\"ReferralCode\":\"mar-9f3c\",\"UsedReferralCode\":null,\"NewReferral\":false,\"InstaFollowed\":false,\"IsCheater\":false,\"IsPro\":false,\"LastActive\":{},\"RegistrationDate\":null}," +
            "\"UserActionsData\":{\"UserName\":\"maria\",\"DeviceId\":\"" + Device + "\",\"LastActive\":{},\"FollowedAlready\":[],\"LikedAlready\":[\"https://vm.tiktok.com/y/\"]}," +
            "\"TimeWhenClaimed\":638000000000000000}";
        Assert.Equal(expected, _preferences.GetString(Key));
        Assert.Contains("Save gamedata as:" + expected, environment.Log.Lines);
    }

    [Fact]
    public void Saving_and_loading_keeps_every_value_and_time_fields_come_back_opaque_or_empty()
    {
        TestEnvironment.Create(_preferences, Device).Run(() =>
        {
            var data = GameData.Get();
            data.TikTokUserName = "bob";
            data.TimeWhenClaimed = 123;
            // The time's value does not survive saving: it is written without content and comes
            // back as `Opaque`, which tells only that there was one. The unset `RegistrationDate`
            // comes back empty, so the two cases remain distinct.
            data.UserData = new UserData { StarsAmount = -5, UsedReferralCode = "abc-defg", IsCheater = true, IsPro = true, LastActive = TimeStampValue.Of(new(1, 2)) };
            data.UserActionsData!.FollowedAlready!.AddRange(new[] { "a", "b" });
            data.Save();
        });
        var loaded = Load();
        Assert.Equal("bob", loaded.TikTokUserName);
        Assert.Equal(123, loaded.TimeWhenClaimed);
        Assert.Equal(-5, loaded.UserData!.StarsAmount);
        Assert.Equal("abc-defg", loaded.UserData.UsedReferralCode);
        Assert.True(loaded.UserData.IsCheater && loaded.UserData.IsPro);
        Assert.Equal(TimeStampKind.Opaque, loaded.UserData.LastActive.Kind);
        Assert.True(loaded.UserData.RegistrationDate.IsEmpty);
        Assert.Equal(new[] { "a", "b" }, loaded.UserActionsData!.FollowedAlready);
        Assert.Null(loaded.VideoToPromote);
    }

    [Fact]
    public void A_saved_text_is_written_back_byte_for_byte_with_names_and_links_unescaped()
    {
        const string saved =
            "{\"TikTokUserName\":\"zoë & co's <\\\"best\\\">\\\\\\n+\\uD83D\\uDE00\"," +
            "\"VideoToPromote\":{\"Thumbnail\":null,\"Url\":\"https://www.tiktok.com/@zoë/video/1?a=1&b=2\",\"ThumbnailUrl\":\"\",\"CreatorId\":\"zoë\",\"DeviceId\":\"" + Device + "\",\"ServerTimeStamp\":{},\"LikesOnStart\":-3,\"LikesAmount\":2147483647,\"LikesLeft\":1,\"IsPro\":true}," +
            "\"UserData\":null," +
            "\"UserActionsData\":{\"UserName\":\"zoë\",\"DeviceId\":null,\"LastActive\":null,\"FollowedAlready\":null,\"LikedAlready\":[\"\",\"a&b\"]}," +
            "\"TimeWhenClaimed\":-9223372036854775808}";
        _preferences.SetString(Key, saved);
        // Loads and saves with no change in between, so any difference would come from reading or
        // writing itself.
        TestEnvironment.Create(_preferences, Device).Run(() => GameData.Get().Save());
        Assert.Equal(saved, _preferences.GetString(Key));
    }

    /// <summary>
    /// Content inside these members is accepted but not kept: the picture is read as null, and a
    /// time with seconds and nanos is reduced to `{}`. The nested array and object show that the
    /// reader can skip values of any shape and still find `Url` after them.
    /// </summary>
    [Fact]
    public void The_picture_slot_and_time_stamps_with_content_are_read_as_opaque_and_saved_in_the_one_form()
    {
        _preferences.SetString(Key,
            "{\"VideoToPromote\":{\"Thumbnail\":{\"width\":[1,2]},\"Url\":\"u\",\"ServerTimeStamp\":{\"seconds\":5,\"nanos\":{}}}}");
        TestEnvironment.Create(_preferences, Device).Run(() =>
        {
            var data = GameData.Get();
            Assert.Null(data.VideoToPromote!.Thumbnail);
            Assert.Equal(TimeStampKind.Opaque, data.VideoToPromote.ServerTimeStamp.Kind);
            data.Save();
        });
        Assert.Contains("\"VideoToPromote\":{\"Thumbnail\":null,\"Url\":\"u\",\"ThumbnailUrl\":null,\"CreatorId\":null,\"DeviceId\":null,\"ServerTimeStamp\":{},", _preferences.GetString(Key));
    }

    /// <summary>
    /// One bad value rejects the whole text: in the row with `"StarsAmount":"many"` the readable
    /// name `x` is dropped as well. The rows cover broken syntax, a wrong top-level type, wrong
    /// member types, a fraction for a whole number and a null inside a list.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"TikTokUserName\":5}")]
    [InlineData("{\"TikTokUserName\":\"x\",\"UserData\":{\"StarsAmount\":\"many\"}}")]
    [InlineData("{\"TimeWhenClaimed\":1.5}")]
    [InlineData("null")]
    [InlineData("{\"UserData\":{\"LastActive\":\"2024-01-01\"}}")]
    [InlineData("{\"UserActionsData\":{\"LikedAlready\":[\"a\",null]}}")]
    public void Unreadable_saved_data_starts_signed_out_and_keeps_the_text_until_the_next_save(string stored)
    {
        _preferences.SetString(Key, stored);
        var data = Load();
        Assert.Equal("", data.TikTokUserName);
        Assert.NotNull(data.UserActionsData);
        // Loading must not write anything back, so the unreadable text is still there afterwards.
        Assert.Equal(stored, _preferences.GetString(Key));
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_data_of_an_earlier_version_is_not_read()
    {
        _preferences.SetString("version0000003", "{\"TikTokUserName\":\"old\"}");
        _preferences.SetString(Key, "{\"TikTokUserName\":\"maria\",\"Unknown\":1}");
        var data = Load();
        Assert.Equal("maria", data.TikTokUserName);
        // Readable text that lacks this member leaves it null, unlike a first start or unreadable
        // data, which both get a fresh record. Code that uses it has to allow for null.
        Assert.Null(data.UserActionsData);
        Assert.Equal(0, data.TimeWhenClaimed);
    }

    [Fact]
    public void Signing_out_empties_the_name_and_the_completed_tasks_but_keeps_the_account_and_the_bonus_time()
    {
        TestEnvironment.Create(_preferences, Device).Run(() =>
        {
            var data = GameData.Get();
            data.TikTokUserName = "maria";
            data.TimeWhenClaimed = 99;
            data.UserData = new UserData { StarsAmount = 7 };
            data.UserActionsData!.LikedAlready!.Add("x");
            // Clears only the name and the record of done work. The stars and the claim time stay,
            // so signing out and in again cannot be used to collect the bonus early.
            data.ClearCredentials();
            data.Save();
        });
        var stored = _preferences.GetString(Key)!;
        // Relies on the fixed order of members: the name comes first and the claim time last.
        Assert.StartsWith("{\"TikTokUserName\":\"\"", stored);
        Assert.Contains("\"StarsAmount\":7", stored);
        Assert.Contains("\"LikedAlready\":[]", stored);
        Assert.EndsWith("\"TimeWhenClaimed\":99}", stored);
    }

    [Fact]
    public void A_damaged_preferences_file_is_read_as_empty_kept_as_a_copy_and_replaced_atomically()
    {
        var folder = Directory.CreateTempSubdirectory();
        var path = Path.Combine(folder.FullName, "profile.json");
        // Text that starts with two null characters cannot be parsed as JSON, which stands in for
        // a file damaged on disk.
        File.WriteAllText(path, "\0\0garbage");
        var preferences = new FilePreferences(path);
        Assert.Null(preferences.GetString(Key));
        // The save after the damaged read must work, and a second reader of the same path has to
        // see its value.
        preferences.SetString(Key, "{}");
        Assert.Equal("{}", new FilePreferences(path).GetString(Key));
        // Exactly one other file may remain, the copy of the damaged text, so a leftover temporary
        // file would fail the test too.
        var copy = Assert.Single(Directory.GetFiles(folder.FullName), file => file != path);
        Assert.Equal("\0\0garbage", File.ReadAllText(copy));
        folder.Delete(true);
    }
}

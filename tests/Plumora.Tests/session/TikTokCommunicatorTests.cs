/*
 * Covers the session's work around TikTok: signing in from the stored name, retrying a failed
 * start, confirming likes and follows, and accepting a video link for promotion. Each test builds
 * a `TestApp`, with prepared preferences or a closed database where needed, and drives it by
 * running frames, so waiting is measured on a manual clock. Outcomes are read from the visible
 * elements, the log and the shared game data, which the session fills.
 */
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Platform.Device;
using Plumora.Screens.Followers;
using Plumora.Session;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Session;

public class TikTokCommunicatorTests
{
    /// <summary>
    /// Supplies saved game data that holds nothing but a name, which is enough to start signed in.
    /// The name goes into the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static MemoryPreferences SignedInAs(string name)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"" + name + "\"}");
        return preferences;
    }

    [Fact]
    public void A_stored_name_signs_in_at_start_once_and_ends_on_the_followers_screen_with_the_menu()
    {
        var app = new TestApp(preferences: SignedInAs("maria"));
        var updates = 0;
        // Subscribed before `Start`, because sign-in begins there and an update raised early would
        // otherwise be missed.
        app.Find<TikTokCommunicator>().UserDataUpdated += () => updates++;
        app.Start();
        Assert.True(app.IsShown(ElementNames.Loading(ElementNames.IdleScreen)));
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        // The extra frames let the screens settle and give a second, unwanted update the chance to
        // be counted.
        app.Frames(40);
        Assert.Equal(1, updates);
        Assert.True(app.IsShown(ElementNames.Menu));
        Assert.True(app.IsShown(ElementNames.FollowersScreen));
        Assert.Equal("maria", app.Data.UserActionsData!.UserName);
    }

    [Fact]
    public void When_the_start_up_load_fails_the_idle_screen_offers_a_retry()
    {
        var database = TestStores.New();
        // Closed before the app starts, so the very first load fails. It stays closed, which is
        // why the retry further down fails as well.
        database.Close();
        var app = new TestApp(database, SignedInAs("maria")).Start();
        app.RunUntil(() => app.IsShown(ElementNames.IdleConnectionProblem));
        Assert.False(app.IsShown(ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen))));
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Unhandled error in TikTokCommunicator.Init", StringComparison.Ordinal));

        // A retry brings the wheel back at once and ends at the same offer, so the user can try
        // any number of times. The log tells the two failures apart: the first is reported for
        // `TikTokCommunicator.Init`, the second for `Retry`.
        app.Tap(ElementNames.IdleRetry);
        Assert.True(app.IsShown(ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen))));
        app.RunUntil(() => app.IsShown(ElementNames.IdleConnectionProblem));
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Unhandled error in Retry", StringComparison.Ordinal));
    }

    [Fact]
    public void A_confirmation_answers_true_after_half_a_second_on_the_loops_clock()
    {
        var app = new TestApp();
        var session = app.Find<TikTokCommunicator>();
        var liked = app.Loop.Invoke(session.IsLikedAndUpdateUserData);
        var followed = app.Loop.Invoke(session.IsFollowedAndUpdateUserData);
        // With 0.1 seconds a frame, four frames make 0.4 seconds and leave both answers open, and
        // the fifth reaches 0.5. Reading the results is then safe from blocking, as long as that
        // frame completed them.
        app.Clock.FrameTime = 0.1f;
        app.Frames(4);
        Assert.False(liked.IsCompleted || followed.IsCompleted);
        app.Frames(1);
        Assert.True(liked.Result && followed.Result);
    }

    /// <summary>
    /// Marks rows that must be turned down. The test derives the expected answer from it, so no
    /// separate flag is needed.
    /// </summary>
    private const string Refused = "";

    [Theory]
    [InlineData("https://www.tiktok.com/@maria/video/7212345678901234567", "https://www.tiktok.com/@maria/video/7212345678901234567")]
    [InlineData("http://www.tiktok.com/@maria/video/72", "https://www.tiktok.com/@maria/video/72")]
    [InlineData("www.tiktok.com/@maria/video/72", "https://www.tiktok.com/@maria/video/72")]
    [InlineData("https://tiktok.com/@maria/video/72", "https://tiktok.com/@maria/video/72")]
    [InlineData("http://tiktok.com/@maria/video/72", "https://tiktok.com/@maria/video/72")]
    [InlineData("tiktok.com/@maria/video/72", "https://tiktok.com/@maria/video/72")]
    [InlineData("https://m.tiktok.com/v/video/1", Refused)]
    [InlineData("https://www.tiktok.com/@maria/video/1/../../../etc/passwd", Refused)]
    [InlineData("https://www.tiktok.com/etc/passwd/video/1", Refused)]
    [InlineData("https://vm.tiktok.com/ZMabc/../../etc/passwd", Refused)]
    [InlineData("http://m.tiktok.com/@maria/video/72", "https://m.tiktok.com/@maria/video/72")]
    [InlineData("m.tiktok.com/@maria/video/72", "https://m.tiktok.com/@maria/video/72")]
    [InlineData("https://vm.tiktok.com/ZMabc123/", "https://vm.tiktok.com/ZMabc123/")]
    [InlineData("http://vm.tiktok.com/ZMabc123/", "https://vm.tiktok.com/ZMabc123/")]
    [InlineData("vm.tiktok.com/ZMabc123/", "https://vm.tiktok.com/ZMabc123/")]
    [InlineData("HTTPS://VM.TIKTOK.COM/ZMabc/", "https://vm.tiktok.com/ZMabc/")]
    [InlineData("https://www.tiktok.com/@maria/video/72?is_from_webapp=1&sender_device=pc#top", "https://www.tiktok.com/@maria/video/72")]
    [InlineData("https://www.tiktok.com:443/@maria/video/72", "https://www.tiktok.com/@maria/video/72")]
    [InlineData("https://vm.tiktok.com/", Refused)]
    [InlineData("https://www.tiktok.com/@maria", Refused)]
    [InlineData("https://www.tiktok.com/@maria/video/", Refused)]
    [InlineData("https://www.tiktok.com/@maria/video/abc", Refused)]
    [InlineData("https://www.tiktok.com/@maria/VIDEO/1", Refused)]
    [InlineData("https://www.tiktok.com/@maria/video/1 2", Refused)]
    [InlineData("https://www.tiktok.com/@maria/video/1\nhttps://evil.example/", Refused)]
    [InlineData("https://www.tiktok.com/@maria/video/1\u0007", Refused)]
    [InlineData("https://example.com/video/1", Refused)]
    [InlineData("https://eviltiktok.com/@maria/video/1", Refused)]
    [InlineData("https://tiktok.com.evil.example/@maria/video/1", Refused)]
    [InlineData("https://www.tiktok.com@evil.example/@maria/video/1", Refused)]
    [InlineData("https://maria@www.tiktok.com/@maria/video/1", Refused)]
    [InlineData("https://www.tiktok.com:8443/@maria/video/1", Refused)]
    [InlineData("ftp://www.tiktok.com/@maria/video/1", Refused)]
    [InlineData("javascript:alert(1)//www.tiktok.com/video/1", Refused)]
    public void A_video_link_is_a_short_link_or_a_video_page_and_is_kept_as_the_https_link_a_card_opens(string url, string stored)
    {
        var accepted = stored != Refused;
        var app = new TestApp();
        // Kept as a reference, so that a refused link can be shown to leave this very object in
        // place.
        var previous = new VideoTikTok { Url = "https://vm.tiktok.com/previous/" };
        app.Loop.Invoke(() =>
        {
            var data = GameData.Get();
            data.TikTokUserName = "maria";
            data.UserData = new UserData { IsPro = true };
            data.VideoToPromote = previous;
        });
        var result = app.Loop.Invoke(() => app.Find<TikTokCommunicator>().LoadVideoData(url));
        // The answer is there as soon as the call returns: judging the link needs no further
        // frames.
        Assert.True(result.IsCompleted);
        Assert.Equal(accepted, result.Result);
        var video = app.Data.VideoToPromote!;
        if (accepted)
        {
            Assert.Equal(stored, video.Url);
            // The creator comes from the signed-in name and not from the link, since a short link
            // such as `vm.tiktok.com/ZMabc123/` carries none. `IsPro` is likewise taken over from
            // the user data set above.
            Assert.Equal("maria", video.CreatorId);
            Assert.Equal(app.Environment.DeviceId, video.DeviceId);
            Assert.True(video.IsPro);
            Assert.Equal(0, video.LikesAmount + video.LikesLeft + video.LikesOnStart);
            // The stamp is still empty and the like counts are zero: accepting a link only
            // prepares the video and orders nothing.
            Assert.True(video.ServerTimeStamp.IsEmpty);
        }
        else
        {
            Assert.Same(previous, video);
            Assert.Contains("Please use valid video URL!", app.Log.Lines);
        }
    }
}

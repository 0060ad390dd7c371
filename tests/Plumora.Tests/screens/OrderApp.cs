using Plumora.Platform.Ui;
using Plumora.Records;
using Plumora.Scene;
using Plumora.Shell;
using Plumora.Tests.Support;

namespace Plumora.Tests.Screens;

/// <summary>The app with a signed-in user, for driving the two ordering screens.</summary>
internal sealed class OrderApp
{
    public const string VideoLink = "https://www.tiktok.com/@bob/video/7301234567890123456";

    public OrderApp(string userName = "bob", int stars = 0)
    {
        App = new TestApp().Start();
        App.Frames(30);
        Run(() =>
        {
            var data = GameData.Get();
            data.TikTokUserName = userName;
            data.UserData = new UserData { DeviceId = App.Environment.DeviceId, StarsAmount = stars };
        });
    }

    public TestApp App { get; }

    public GameData Data => Run(GameData.Get);

    public int Stars
    {
        get => Data.UserData!.StarsAmount;
        set => Run(() => GameData.Get().UserData!.StarsAmount = value);
    }

    public IReadOnlyList<string> Hints => App.Find<ToastLayer>().Messages;

    public IEnumerable<string> AnalyticsEvents =>
        App.Log.Lines.Where(l => l.StartsWith("Analytics event: ", StringComparison.Ordinal)).Select(l => l["Analytics event: ".Length..]);

    public string TextOf(string name) => App.Element<Text>(name).Content;

    public TextField Field(string name) => App.Element<TextField>(name);

    public OrderApp OpenLikes() => Open(s => s.SwitchToLikesState());

    public OrderApp OpenFollowers() => Open(s => s.SwitchToFollowersState());

    /// <summary>Taps the field, types the text and presses Enter, as a user would.</summary>
    public void Enter(string field, string text)
    {
        Run(() =>
        {
            App.Input.Tap(App.Element<TextField>(field));
            App.Input.Type(text);
            App.Input.PressKey(UiKey.Enter);
        });
        App.Frames(30);
    }

    /// <summary>Pastes an accepted link, which opens the order panel.</summary>
    public void AcceptVideo(string link = VideoLink)
    {
        Enter("LikesUrl", link);
        Assert.True(App.IsShown("LikesVideoPanel"));
    }

    public void Tap(string name)
    {
        App.Tap(name);
        App.Frames(30);
    }

    public T Run<T>(Func<T> func) => App.Loop.Invoke(func);

    public void Run(Action action) => App.Loop.Invoke(action);

    private OrderApp Open(Action<StateSwitcher> open)
    {
        Run(() => open(App.Find<StateSwitcher>()));
        App.Frames(30);
        return this;
    }
}

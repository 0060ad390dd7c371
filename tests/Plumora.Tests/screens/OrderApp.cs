using Plumora.Ads;
using Plumora.DocDb.Api;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>
/// The app signed in through its sign-in screen, on an account the store already holds with the
/// given balance, for driving the two ordering screens.
/// </summary>
internal sealed class OrderApp
{
    public const string VideoLink = "https://www.tiktok.com/@bob/video/7301234567890123456";
    private const string DeviceId = "b0b00000000000000000000000000000";

    /// <param name="interstitials">Whether the first ad network has an interstitial ready whenever one is asked for.</param>
    public OrderApp(string userName = "bob", int stars = 0, bool interstitials = false)
    {
        Database = TestStores.New();
        var account = new UserData { DeviceId = DeviceId, StarsAmount = stars, ReferralCode = "bob-b0b0", RegistrationDate = TimeStampValue.ServerMarker };
        Database.Collection(StoreLayout.Users).AddAsync(account.ToMap()).GetAwaiter().GetResult();
        var ads = AdNetworkSettings.Immediate(0);
        if (interstitials) ads.Admob.InterstitialFill = 1;
        App = new TestApp(Database, deviceId: DeviceId, adNetworks: ads).Start();
        App.RunUntil(() => App.Find<StateSwitcher>().CurrentState is AuthState);
        App.Frames(30);
        Enter(ElementNames.SignInName, userName);
        App.RunUntil(() => App.Find<StateSwitcher>().CurrentState is FollowersState);
        if (interstitials) App.RunUntil(() => App.Find<AdmobManager>().IsInterstitialReady());
        App.Frames(30);
    }

    public TestApp App { get; }
    public IDocumentDatabase Database { get; }

    public GameData Data => App.Data;

    public int Stars => Data.UserData!.StarsAmount;

    public long StoredStars => (long)Assert.Single(Database.Documents(StoreLayout.Users)).Data[nameof(UserData.StarsAmount)]!;

    public bool InterstitialShown => App.IsShown(ElementNames.AdInterstitial);

    public IReadOnlyList<string> Hints => App.Find<ToastLayer>().Messages;

    public IEnumerable<string> AnalyticsEvents =>
        App.Log.Lines.Where(l => l.StartsWith("Analytics event: ", StringComparison.Ordinal)).Select(l => l["Analytics event: ".Length..]);

    public string TextOf(string name) => App.Element<Text>(name).Content;

    public TextField Field(string name) => App.Element<TextField>(name);

    /// <summary>The order entries of a task collection: every field but "tmp" of every task document.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, object?>> Orders(string collection) =>
        Database.Documents(collection).SelectMany(d => d.Data).Where(f => f.Key != StoreLayout.Tmp)
            .Select(f => (IReadOnlyDictionary<string, object?>)f.Value!).ToList();

    public OrderApp OpenLikes() => Open(s => s.SwitchToLikesState());

    public OrderApp OpenFollowers() => Open(s => s.SwitchToFollowersState());

    /// <summary>Taps the field, types the text and presses Enter, as a user would; then waits for the work it starts.</summary>
    public void Enter(string field, string text)
    {
        App.Enter(field, text);
        Settle();
    }

    /// <summary>Pastes an accepted link, which opens the order panel.</summary>
    public void AcceptVideo(string link = VideoLink)
    {
        Enter(ElementNames.LikesUrl, link);
        Assert.True(App.IsShown(ElementNames.LikesVideoPanel));
    }

    public void Tap(string name)
    {
        App.Tap(name);
        Settle();
    }

    public void BuyFollowers(int amount)
    {
        Run(() => App.Find<StateSwitcher>().State<FollowersState>().BuyFollowers(amount));
        Settle();
    }

    public T Run<T>(Func<T> func) => App.Loop.Invoke(func);

    public void Run(Action action) => App.Loop.Invoke(action);

    /// <summary>Until no loading indicator is up, then long enough for every fade to end.</summary>
    private void Settle()
    {
        App.RunUntil(() => new[] { ElementNames.Loading(ElementNames.SignInScreen), ElementNames.Loading(ElementNames.LikesScreen), ElementNames.Loading(ElementNames.FollowersScreen) }.All(n => !App.Element<UiElement>(n).ActiveSelf));
        App.Frames(30);
    }

    private OrderApp Open(Action<StateSwitcher> open)
    {
        Run(() => open(App.Find<StateSwitcher>()));
        App.Frames(30);
        return this;
    }
}

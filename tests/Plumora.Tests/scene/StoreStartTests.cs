using Plumora.DocDb.Open;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Scene;

public sealed class StoreStartTests : IDisposable
{
    private static readonly string Wheel = ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen));
    private readonly string _folder = Directory.CreateTempSubdirectory("plumora-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_store_that_does_not_open_is_told_on_the_idle_screen_and_Retry_opens_it_once_it_can()
    {
        // A file where the store's folder should be: the user can move it away and retry.
        var blocker = Path.Combine(_folder, "data");
        File.WriteAllText(blocker, "");
        var storeUrl = "sqlite:" + Path.Combine(blocker, "store.db");
        var app = new TestApp();
        var start = new StoreStart(app.App, storeUrl, () => DocumentDatabase.OpenAsync(storeUrl));

        start.Begin();
        Assert.True(app.IsShown(Wheel));
        app.RunUntil(() => app.IsShown(ElementNames.IdleStoreProblem));

        var words = app.Loop.Invoke(() => app.Element<Text>(ElementNames.IdleStoreProblemText).Content);
        Assert.Contains(storeUrl, words);
        Assert.Contains("The store file can't be opened or created there.", words);
        Assert.False(app.IsShown(Wheel));
        Assert.True(app.IsShown(ElementNames.IdleStoreRetry) && app.IsShown(ElementNames.IdleStoreQuit));
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Could not open the store " + storeUrl + ": ", StringComparison.Ordinal));
        Assert.False(start.Loaded);

        File.Delete(blocker);
        app.Tap(ElementNames.IdleStoreRetry);
        Assert.True(app.IsShown(Wheel) && app.IsShown(ElementNames.IdleRetrying));
        Assert.False(app.IsShown(ElementNames.IdleStoreProblem));
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState);

        Assert.True(start.Loaded);
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Store: SQLite ", StringComparison.Ordinal));
        Assert.False(app.IsShown(ElementNames.IdleRetrying));
    }

    [Fact]
    public void Quit_is_handed_to_the_window()
    {
        var storeUrl = "unknown://nowhere";
        var app = new TestApp();
        var start = new StoreStart(app.App, storeUrl, () => DocumentDatabase.OpenAsync(storeUrl));
        var quit = false;
        start.QuitChosen += () => quit = true;
        start.Begin();
        app.RunUntil(() => app.IsShown(ElementNames.IdleStoreProblem));

        app.Tap(ElementNames.IdleStoreQuit);

        Assert.True(quit);
        Assert.False(start.Loaded);
    }
}

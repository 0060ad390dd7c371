/*
 * Drives StoreStart through stores that fail to open and one that opens on a later try, and reads
 * what the start screen tells the user. Begin ties an app, a store URL and an opener together and
 * starts the first attempt; Problem then runs the app until the problem panel appears and returns
 * its text. Retry and Quit are tapped as buttons on the screen. The store files are set up in a
 * temporary folder that belongs to the test instance.
 */
using Plumora.DocDb.Api;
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
    /// <summary>
    /// Built from nested names: the loading indicator of the idle screen, then the wheel of that
    /// indicator.
    /// </summary>
    private static readonly string Wheel = ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen));

    // A lock held elsewhere is told after one busy wait, not after the default's.
    private static readonly StoreTimeouts Short = new()
    {
        CallBound = TimeSpan.FromSeconds(2),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(200),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("plumora-start-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the cases share
    /// no files and leave none behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (TestApp App, StoreStart Start) Begin(string storeUrl)
    {
        var app = new TestApp();
        // The opener is passed as a delegate, so a Retry can open the store afresh, with the same
        // URL and the same short timeouts.
        var start = new StoreStart(app.App, storeUrl, () => DocumentDatabase.OpenAsync(storeUrl, timeouts: Short));
        start.Begin();
        return (app, start);
    }

    private static string Problem(TestApp app)
    {
        // Opening is asynchronous, so the panel is waited for first, and its text is then read on
        // the app loop.
        app.RunUntil(() => app.IsShown(ElementNames.IdleStoreProblem));
        return app.Loop.Invoke(() => app.Element<Text>(ElementNames.IdleStoreProblemText).Content);
    }

    /// <summary>
    /// Pairs a fault with a piece of the message expected for it. The test's first switch turns the
    /// fault into a state on disk; a fault without a case there leaves store.db simply absent.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "folder missing", "missing does not exist." },
        { "a folder", "is a folder, not a store file." },
        { "not a database", "is not a SQLite database, or it is damaged. Plumora leaves it as it is." },
        { "locked elsewhere", "Another program holds the store file locked" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_store_file_that_does_not_open_is_told_as_what_it_is_and_left_as_it_was(string fault, string told)
    {
        // Only the missing-folder case puts a folder that does not exist into the path. In the
        // other cases the empty part adds nothing, and store.db lies directly in the temporary
        // folder.
        var path = Path.Combine(_folder, fault == "folder missing" ? "missing" : "", "store.db");
        var storeUrl = "sqlite:" + path;
        IDisposable? held = null;
        switch (fault)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                break;
            case "not a database":
                File.WriteAllText(path, "my shopping list, not a database\n");
                break;
            case "locked elsewhere":
                // Makes a real store and closes it before locking, so that the lock is the only
                // thing wrong with the file.
                TestStores.Open(storeUrl).Close();
                held = new SqliteWriteLock(storeUrl);
                break;
        }
        // held is null unless the file is locked, which a using statement accepts. The lock lasts
        // through the whole attempt and is released before the files are looked at below.
        using (held)
        {
            var (app, start) = Begin(storeUrl);

            var words = Problem(app);

            Assert.Contains(storeUrl, words);
            Assert.Contains(told, words);
            // Retry opens the same store again: a changed --store needs a new start, and the window must not say otherwise.
            Assert.DoesNotContain("Check that its folder exists", words);
            Assert.DoesNotContain("--store, then Retry", words);
            Assert.DoesNotContain("in --store, then Retry", words);
            Assert.False(start.Loaded);
            Assert.False(app.IsShown(Wheel));
            Assert.Contains(app.Log.Entries, e => e.IsWarning && e.Text.StartsWith("Could not open the store " + storeUrl + ": ", StringComparison.Ordinal));
        }
        // Confirms that the failed attempt left the disk alone: no folder was made, and the file
        // contents are as they were written. The locked case has no check of its own here.
        switch (fault)
        {
            case "folder missing":
                Assert.False(Directory.Exists(Path.GetDirectoryName(path)), "A given store's folder must not be made");
                break;
            case "a folder":
                Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
                break;
            case "not a database":
                Assert.Equal("my shopping list, not a database\n", File.ReadAllText(path));
                break;
        }
    }

    [Fact]
    public void Retry_shows_that_it_tries_again_says_so_when_it_fails_again_and_opens_the_store_once_it_can()
    {
        var storeUrl = "sqlite:" + Path.Combine(_folder, "later", "store.db");
        var (app, start) = Begin(storeUrl);
        // The test runs no frames after Begin, so the wheel has to be up from the very start.
        Assert.True(app.IsShown(Wheel));
        Assert.StartsWith("Can't open the store\n", Problem(app));
        Assert.True(app.IsShown(ElementNames.IdleStoreRetry) && app.IsShown(ElementNames.IdleStoreQuit));

        app.Tap(ElementNames.IdleStoreRetry);
        Assert.True(app.IsShown(Wheel) && app.IsShown(ElementNames.IdleRetrying));
        Assert.False(app.IsShown(ElementNames.IdleStoreProblem));
        // Even a store that fails at once leaves the trying on screen long enough to be seen.
        app.Frames(30);
        Assert.True(app.IsShown(ElementNames.IdleRetrying));
        // The folder is still missing, so the second attempt fails as well, and the heading now
        // counts both tries.
        Assert.StartsWith("Still can't open the store (tried 2 times)\n", Problem(app));
        Assert.False(app.IsShown(ElementNames.IdleRetrying));

        // Removes the cause of the failure. The same URL then opens on the third try, and the app
        // goes on to sign-in.
        Directory.CreateDirectory(Path.Combine(_folder, "later"));
        app.Tap(ElementNames.IdleStoreRetry);
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState);

        Assert.True(start.Loaded);
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Store: SQLite ", StringComparison.Ordinal));
        Assert.False(app.IsShown(ElementNames.IdleRetrying));
    }

    [Fact]
    public void Quit_is_handed_to_the_window()
    {
        // This URL is enough to bring up the problem panel, with no file to prepare.
        var storeUrl = "unknown://nowhere";
        var app = new TestApp();
        var start = new StoreStart(app.App, storeUrl, () => DocumentDatabase.OpenAsync(storeUrl));
        var quit = false;
        // StoreStart reports the choice through an event, so the test can record it without
        // anything being closed.
        start.QuitChosen += () => quit = true;
        start.Begin();
        app.RunUntil(() => app.IsShown(ElementNames.IdleStoreProblem));

        app.Tap(ElementNames.IdleStoreQuit);

        Assert.True(quit);
        Assert.False(start.Loaded);
    }
}

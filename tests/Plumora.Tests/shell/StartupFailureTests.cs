/*
 * Drives the app into a failed start-up load and checks the way out of it. Tests prepare a store
 * that is closed or holds an unreadable document, then FailedStart launches the app with a saved
 * name and waits for the problem panel. From there they compare the message, the log and the
 * stored data, or tap Retry or Sign out. The device id in the account must equal the one given to
 * the app, which is why both come from one constant.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Shell;

/// <summary>The idle screen after a failed start-up sign-in load: what it says, Retry, Sign out.</summary>
public class StartupFailureTests
{
    private const string Device = "0d5e2222222222222222222222222222";
    private static readonly string Wheel = ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen));

    /// <summary>
    /// The name is pasted into the JSON as it stands, so it must hold no quotes or backslashes.
    /// </summary>
    private static MemoryPreferences SignedInAs(string name)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"" + name + "\"}");
        return preferences;
    }

    /// <summary>
    /// Stars are typed as object so that a test can store a sound number such as 40L or a wrong
    /// type such as "lots".
    /// </summary>
    private static Dictionary<string, object?> Account(object? stars) => new()
    {
        ["DeviceId"] = Device,
        ["StarsAmount"] = stars,
        ["ReferralCode"] = "mar-0d5e",
    };

    /// <summary>
    /// Waits on the same panel whether the store is unreachable or the data is damaged; only the
    /// message tells the two apart, so callers check the text themselves. Pass preferences when the
    /// test must inspect them afterwards.
    /// </summary>
    private static TestApp FailedStart(IDocumentDatabase database, MemoryPreferences? preferences = null)
    {
        var app = new TestApp(database, preferences ?? SignedInAs("maria"), Device).Start();
        app.RunUntil(() => app.IsShown(ElementNames.IdleConnectionProblem));
        return app;
    }

    private static string Message(TestApp app) => app.Loop.Invoke(() => app.Element<Text>(ElementNames.IdleConnectionText).Content);

    [Fact]
    public void A_store_that_cannot_be_reached_is_a_connection_problem()
    {
        var database = TestStores.New();
        // Closing the store before the app exists makes the very first load fail.
        database.Close();

        var app = FailedStart(database);

        Assert.Equal("Can't connect, please check your internet connection!", Message(app));
        Assert.False(app.IsShown(Wheel));
        Assert.True(app.IsShown(ElementNames.IdleRetry) && app.IsShown(ElementNames.IdleSignOut));
    }

    [Theory]
    [InlineData(StoreLayout.Users)]
    [InlineData(StoreLayout.UsersTasks)]
    public void A_damaged_account_or_completed_tasks_document_is_told_logged_and_left_as_it_was(string collection)
    {
        var database = TestStores.New();
        // Each case breaks one field by type: text where the star count belongs, or the number 7
        // in LikedAlready.
        var damaged = collection == StoreLayout.Users
            ? Account("lots")
            : new Dictionary<string, object?> { ["UserName"] = "maria", ["LikedAlready"] = 7L };
        // The completed-tasks case needs a sound account beside it, so that the tasks document is
        // the only damaged one.
        if (collection == StoreLayout.UsersTasks) database.Collection(StoreLayout.Users).AddAsync(Account(40L)).Wait();
        var id = database.Collection(collection).AddAsync(damaged).Result.Id;

        var app = FailedStart(database);

        Assert.Equal("Your account data in the store is damaged", Message(app));
        // Both the collection and the document id must appear in quotes on one log line, so the
        // damaged document can be found from the log alone.
        Assert.Contains(app.Log.Lines, l => l.Contains($"\"{collection}\"") && l.Contains($"\"{id}\""));
        // Single also proves that the failed load added no replacement document beside the damaged
        // one.
        var stored = Assert.Single(database.Documents(collection));
        Assert.Equal(damaged, stored.Data.ToDictionary(f => f.Key, f => f.Value));
    }

    [Fact]
    public void An_account_whose_stored_row_cannot_be_decoded_is_told_as_damaged_and_left_as_it_was()
    {
        var url = TestStores.NewSqliteUrl();
        var database = TestStores.Open(url);
        var id = database.Collection(StoreLayout.Users).AddAsync(Account(40L)).Result.Id;
        // This value is written to the row beneath the document API, so the failure comes from
        // decoding the row and not from a field of the wrong type.
        const string broken = "{\"$ts\":\"soon\"}";
        RawRows.WriteFieldAsync(url, StoreLayout.Users, id, "StarsAmount", broken).GetAwaiter().GetResult();

        var app = FailedStart(database);

        Assert.Equal("Your account data in the store is damaged", Message(app));
        Assert.Contains(app.Log.Lines, l => l.Contains($"\"{StoreLayout.Users}\"") && l.Contains($"\"{id}\""));
        // The raw text is compared, because reading through the document API would have to decode
        // the very value that cannot be decoded.
        Assert.Equal(broken, RawRows.ReadFieldAsync(url, StoreLayout.Users, id, "StarsAmount").GetAwaiter().GetResult());
    }

    [Fact]
    public void Retry_shows_its_progress_and_then_signs_in_once_the_account_is_repaired()
    {
        var database = TestStores.New();
        var account = database.Collection(StoreLayout.Users).AddAsync(Account("lots")).Result;
        var app = FailedStart(database);
        // The repair happens while the idle screen is already showing the failure, so the sign-in
        // below can only come from the retry reading the store again.
        account.UpdateAsync(new Dictionary<string, object?> { ["StarsAmount"] = 40L }).Wait();

        app.Tap(ElementNames.IdleRetry);

        // These checks come before the loop is run on to the next screen, while the retry is still
        // under way.
        Assert.True(app.IsShown(Wheel));
        Assert.True(app.IsShown(ElementNames.IdleRetrying));
        Assert.False(app.IsShown(ElementNames.IdleRetry));
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        app.Frames(30);
        Assert.False(app.IsShown(ElementNames.IdleScreen));
        Assert.Equal(40, app.Data.UserData!.StarsAmount);
    }

    [Fact]
    public void A_retry_that_fails_again_says_so_again_with_the_wheel_down()
    {
        var database = TestStores.New();
        // The store stays closed throughout, so the retry is bound to fail like the first load.
        database.Close();
        var app = FailedStart(database);

        app.Tap(ElementNames.IdleRetry);
        app.RunUntil(() => app.IsShown(ElementNames.IdleConnectionProblem));

        Assert.False(app.IsShown(Wheel));
        Assert.False(app.IsShown(ElementNames.IdleRetrying));
        Assert.Equal("Can't connect, please check your internet connection!", Message(app));
    }

    [Fact]
    public void Sign_out_forgets_the_saved_name_and_opens_the_sign_in_screen_with_the_store_untouched()
    {
        var database = TestStores.New();
        database.Collection(StoreLayout.Users).AddAsync(Account("lots")).Wait();
        var preferences = SignedInAs("maria");
        var app = FailedStart(database, preferences);

        app.Tap(ElementNames.IdleSignOut);
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState);
        app.Frames(30);

        Assert.True(app.IsShown(ElementNames.SignInScreen));
        Assert.False(app.IsShown(ElementNames.IdleScreen));
        Assert.False(app.IsShown(ElementNames.Menu));
        // The fallback to an empty string lets the test pass whether sign-out removes the key or
        // overwrites its value.
        Assert.DoesNotContain("maria", preferences.GetString("version0000004") ?? "");
        // The account is still single and still holds "lots": signing out neither deletes, repairs
        // nor duplicates it.
        Assert.Equal("lots", Assert.Single(database.Documents(StoreLayout.Users)).Data["StarsAmount"]);
    }
}

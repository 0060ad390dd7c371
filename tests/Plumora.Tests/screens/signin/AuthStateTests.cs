/*
 * Checks the way from the sign-in screen into the app: which names are taken and how they are
 * cleaned, what is stored for a new account, and what the user is told when the store fails or
 * holds damaged data. SignInScreen starts an app and waits for AuthState, and Submit enters a
 * name. Success shows as the switcher reaching FollowersState, a refusal or failure as AuthState
 * staying current. Accounts go by device id, so a test that needs a restart or a second account
 * chooses the database and device itself.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.SignIn;

public class AuthStateTests
{
    /// <summary>
    /// The start must not find a user who is already signed in: the app would go on to
    /// FollowersState and the wait for AuthState would not succeed.
    /// </summary>
    private static TestApp SignInScreen(IDocumentDatabase? database = null, IPreferences? preferences = null, string? deviceId = null)
    {
        var app = new TestApp(database, preferences, deviceId).Start();
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState);
        app.Frames(30);
        return app;
    }

    /// <summary>
    /// Uses the text field without the sign-in button, and leaves the waiting to the caller.
    /// </summary>
    private static void Submit(TestApp app, string name) => app.Enter(ElementNames.SignInName, name);

    [Fact]
    public void A_new_user_signs_in_with_a_trimmed_name_and_is_signed_in_again_at_the_next_start()
    {
        var database = TestStores.New();
        var preferences = new MemoryPreferences();
        var app = SignInScreen(database, preferences, "9f3c1111111111111111111111111111");

        Submit(app, "  maria  ");
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        app.Frames(30);
        Assert.True(app.IsShown(ElementNames.Menu));
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.SignInScreen)));
        Assert.Equal("maria", app.Data.TikTokUserName);

        var account = Assert.Single(database.Documents(StoreLayout.Users)).Data;
        // The code joins the first three letters of the name and the first four characters of the
        // device id: maria on 9f3c1111... gives mar-9f3c.
        Assert.Equal("mar-9f3c", account["ReferralCode"]);
        Assert.Equal(0L, account["StarsAmount"]);
        Assert.IsType<Timestamp>(account["RegistrationDate"]);
        Assert.Single(database.Where(StoreLayout.UsersTasks, "UserName", "maria"));

        var again = new TestApp(database, preferences, "9f3c1111111111111111111111111111").Start();
        again.RunUntil(() => again.Find<StateSwitcher>().CurrentState is FollowersState);
        // Reaching FollowersState does not tell whether the sign-in screen came up on the way; the
        // missing log entry does.
        Assert.DoesNotContain(again.Log.Entries, e => e.Text == "SignIn (AuthState) state started!");
        Assert.Single(database.Documents(StoreLayout.Users));
    }

    [Fact]
    public void A_second_profile_is_a_second_account_on_the_same_store()
    {
        var database = TestStores.New();
        foreach (var (name, device) in new[] { ("maria", "aaaa0000000000000000000000000000"), ("bob", "bbbb0000000000000000000000000000") })
        {
            var app = SignInScreen(database, deviceId: device);
            Submit(app, name);
            app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        }
        // Sorted, so the check does not depend on the order in which the store lists its
        // documents.
        var codes = database.Documents(StoreLayout.Users).Select(d => d.Data["ReferralCode"]).OrderBy(c => c);
        Assert.Equal(new object?[] { "bob-bbbb", "mar-aaaa" }, codes);
    }

    [Theory]
    [InlineData("m")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("two words")]
    [InlineData("@")]
    [InlineData("@m")]
    [InlineData("@abcdefghijklmnopqrstuvwxy")]
    [InlineData("@two words")]
    public void A_name_of_the_wrong_form_is_refused_with_a_hint_and_the_field_is_emptied(string name)
    {
        var app = SignInScreen();
        Submit(app, name);
        app.Frames(5);
        Assert.Contains("Please enter valid TikTok username!", app.Log.Lines);
        Assert.Equal("", app.Element<TextField>(ElementNames.SignInName).Text);
        Assert.IsType<AuthState>(app.Find<StateSwitcher>().CurrentState);
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.SignInScreen)));
    }

    /// <summary>
    /// The limits are 2 and 24 characters after cleaning. Space is trimmed at both ends, tab and
    /// no-break space included, then the @ signs in front go, then the space behind them: "@
    /// alice.tt" becomes "alice.tt". An @ inside the name stays.
    /// </summary>
    [Theory]
    [InlineData("ab", "ab")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("\tmaria\u00a0", "maria")]
    [InlineData("@alice.tt", "alice.tt")]
    [InlineData(" @alice.tt ", "alice.tt")]
    [InlineData("@@alice.tt", "alice.tt")]
    [InlineData("@ alice.tt", "alice.tt")]
    [InlineData("@ab", "ab")]
    [InlineData("@abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("ali@ce", "ali@ce")]
    public void A_name_of_2_to_24_characters_without_spaces_signs_in_trimmed_and_without_the_at_sign_in_front(string typed, string name)
    {
        var app = SignInScreen();
        // Sets the text without ending the edit, then taps the button, so this takes the other way
        // into the sign-in than Submit does.
        app.Loop.Invoke(() => app.Element<TextField>(ElementNames.SignInName).Text = typed);
        app.Tap(ElementNames.SignInButton);
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        Assert.Equal(name, app.Data.TikTokUserName);
    }

    [Fact]
    public void Only_spaces_do_nothing_at_all_and_stay_in_the_field()
    {
        var app = SignInScreen();
        // Trimming leaves nothing of the four spaces, and that counts as no input rather than as a
        // wrong name. A lone "@" is refused with the hint instead.
        Submit(app, "    ");
        app.Frames(5);
        Assert.Equal("    ", app.Element<TextField>(ElementNames.SignInName).Text);
        Assert.DoesNotContain("Please enter valid TikTok username!", app.Log.Lines);
    }

    [Fact]
    public void When_the_database_fails_the_user_is_told_and_can_try_again()
    {
        var database = TestStores.New();
        var app = SignInScreen(database);
        // Closed once the sign-in screen is up, so that the failure hits the sign-in and not the
        // start of the app.
        database.Close();
        Submit(app, "maria");
        app.RunUntil(() => app.Log.Lines.Contains("Can't sign in, please check your internet connection!"));
        app.Frames(2);
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.SignInScreen)));
        Assert.Equal("", app.Element<TextField>(ElementNames.SignInName).Text);
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Unhandled error in OnEndNameEdit", StringComparison.Ordinal));
        Assert.IsType<AuthState>(app.Find<StateSwitcher>().CurrentState);
    }

    [Fact]
    public void A_damaged_account_is_told_as_damaged_data_not_as_the_connection_and_is_not_written_over()
    {
        const string device = "7a1b3333333333333333333333333333";
        var database = TestStores.New();
        // IsPro holds text where a true or false belongs, which is enough to make the whole
        // account unreadable although the other two fields are sound.
        var damaged = new Dictionary<string, object?> { ["DeviceId"] = device, ["StarsAmount"] = 12L, ["IsPro"] = "yes" };
        var id = database.Collection(StoreLayout.Users).AddAsync(damaged).Result.Id;
        var app = SignInScreen(database, deviceId: device);

        Submit(app, "maria");
        app.RunUntil(() => app.Log.Lines.Contains("Your account data in the store is damaged"));
        app.Frames(2);

        Assert.DoesNotContain("Can't sign in, please check your internet connection!", app.Log.Lines);
        // The log must name the document's id in quotes, so that the damaged account can be found
        // in the store.
        Assert.Contains(app.Log.Lines, l => l.Contains($"\"{id}\""));
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.SignInScreen)));
        Assert.IsType<AuthState>(app.Find<StateSwitcher>().CurrentState);
        // Compares all fields and values, so a repaired, added or dropped field fails, and so does
        // a second account beside the damaged one.
        Assert.Equal(damaged, Assert.Single(database.Documents(StoreLayout.Users)).Data.ToDictionary(f => f.Key, f => f.Value));
        Assert.Empty(database.Documents(StoreLayout.UsersTasks));
    }

    [Fact]
    public void A_second_submission_while_signing_in_is_ignored()
    {
        var app = SignInScreen();
        Submit(app, "maria");
        // Comes before any wait for the first sign-in to finish. Had it been taken, the name could
        // be bob, or a second completed-tasks document could exist.
        Submit(app, "bob");
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        app.Frames(10);
        Assert.Equal("maria", app.Data.TikTokUserName);
        Assert.Single(app.Database.Documents(StoreLayout.UsersTasks));
    }
}

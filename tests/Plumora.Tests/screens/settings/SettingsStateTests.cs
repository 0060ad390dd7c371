/*
 * Walks through the settings screen in a running app: redeeming a friend's code, the one-time
 * Instagram bonus, outgoing links, sharing, copying the own code and signing out.
 * SignedInApp.Start gives an app with an account in the given database, and OnSettings taps its
 * way to the screen. Rewards are checked in several places at once, such as the app's own data,
 * the stored account, the log and what is still visible, because a reward must be given once and
 * its control then disappear. For failures a StoreOutage covers the first attempt, and the retry
 * runs after it is disposed. Tests that start the app twice hand over the same database and
 * preferences, so what was saved carries over.
 */
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.Settings;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Server;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Settings;

public class SettingsStateTests
{
    /// <summary>
    /// The ids settle the referral codes: the first three letters of the name, a dash and the first
    /// four characters of the id. Maria's is therefore "mar-9f3c" and Bob's "bob-bbbb", and
    /// changing an id here breaks the codes written out in the tests.
    /// </summary>
    private const string MariaDevice = "9f3c0000000000000000000000000000";
    private const string BobDevice = "bbbb0000000000000000000000000000";
    private const string ConnectionHint = "Something went wrong, please check your internet connection!";

    /// <summary>
    /// Hands the same app back, so that starting or returning to it can be chained with the next
    /// step.
    /// </summary>
    private static TestApp OnSettings(TestApp app)
    {
        app.TapAndSettle(ElementNames.SettingsTab);
        Assert.IsType<SettingsState>(app.Find<StateSwitcher>().CurrentState);
        return app;
    }

    /// <summary>
    /// The code field is inside the referral view, so that has to be opened before anything can be
    /// entered.
    /// </summary>
    private static void Redeem(TestApp app, string entry)
    {
        app.TapAndSettle(ElementNames.SettingsReferralButton);
        app.Enter(ElementNames.ReferralCodeInput, entry);
    }

    /// <summary>
    /// With the focus still in the field, tapping the button may also end the editing; after Escape
    /// only the button is left to act. Both ways must lead to exactly one redemption.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Redeem_redeems_what_the_field_holds_once_with_or_without_the_focus(bool escapedFirst)
    {
        var database = TestStores.New();
        SignedInApp.Start(database, "maria", MariaDevice);
        var bob = OnSettings(SignedInApp.Start(database, "bob", BobDevice));
        bob.TapAndSettle(ElementNames.SettingsReferralButton);
        bob.Loop.Invoke(() =>
        {
            bob.Input.Tap(bob.Element<TextField>(ElementNames.ReferralCodeInput));
            bob.Input.Type("mar-9f3c");
            if (escapedFirst) bob.Input.PressKey(UiKey.Escape);
        });
        Assert.Equal(escapedFirst, bob.Input.FocusedField == null);

        bob.Tap(ElementNames.ReferralRedeem);
        bob.RunUntil(() => bob.Logged("You've received 20 stars!"));
        bob.Frames(30);

        Assert.Equal(20, bob.StoredStars());
        Assert.Equal(20, SignedInApp.StoredStars(database, MariaDevice));
        // One event means one redemption. A second pass over the emptied field would show as
        // "Wrong referral code!", which the next check rules out.
        Assert.Single(bob.Log.Lines, l => l == "Analytics event: UsedReferralCode");
        Assert.DoesNotContain("Wrong referral code!", bob.Log.Lines);
        Assert.False(bob.IsShown(ElementNames.ReferralCodeInput));
    }

    /// <summary>
    /// The form is three characters, a dash and four more. "mar9f3c" has no dash, "ma-r9f3c" has it
    /// one place too early and "mar-9f3cd" is one character too long. "bob-bbbb" has the right form
    /// but is Bob's own.
    /// </summary>
    [Theory]
    [InlineData(" mar-9f3c ", true)]
    [InlineData("mar-9f-c", true)]
    [InlineData("mar9f3c", false)]
    [InlineData("ma-r9f3c", false)]
    [InlineData("mar-9f3cd", false)]
    [InlineData("bob-bbbb", false)]
    [InlineData("", false)]
    public void A_friends_code_is_trimmed_checked_for_its_form_and_refused_when_it_is_the_users_own(string entry, bool accepted)
    {
        var database = TestStores.New();
        SignedInApp.Start(database, "maria", MariaDevice);
        var bob = OnSettings(SignedInApp.Start(database, "bob", BobDevice));

        Redeem(bob, entry);
        // Success ends with a message to wait for. For a refusal a few frames are enough before
        // the state is checked.
        if (accepted) bob.RunUntil(() => bob.Logged("You've received 20 stars!"));
        else bob.Frames(5);

        Assert.Equal("", bob.Element<TextField>(ElementNames.ReferralCodeInput).Text);
        Assert.Equal(accepted, !bob.Logged("Wrong referral code!"));
        Assert.Equal(accepted ? 20 : 0, bob.StoredStars());
        // The account keeps the code without its surrounding spaces, or null when nothing was
        // redeemed.
        Assert.Equal(accepted ? entry.Trim() : null, bob.Data.UserData!.UsedReferralCode);
        // "mar-9f-c" has the right form but no owner here: Bob still gets his 20 stars, while
        // Maria gets none.
        var mariaCredited = entry.Trim() == "mar-9f3c";
        Assert.Equal(mariaCredited ? 20 : 0, SignedInApp.StoredStars(database, MariaDevice));
        Assert.Equal(accepted, bob.Logged("Analytics event: UsedReferralCode"));
        Assert.False(bob.IsShown(ElementNames.Loading(ElementNames.SettingsScreen)));
    }

    [Fact]
    public async Task A_code_the_service_finds_no_other_account_owning_is_told_wrong_not_a_connection_problem()
    {
        await using var service = await ServicePhones.StartAsync();
        // The account lives behind a running service instead of a local store, and the service
        // also gives the device its id.
        var (database, device) = service.Device();
        var bob = OnSettings(SignedInApp.Start(database, "bob", device));

        // The form is right, so the refusal has to come from the search for an owner. Unlike with
        // the local store above, a code nobody owns earns nothing here.
        Redeem(bob, "zzz-0000");
        bob.RunUntil(() => bob.Logged("Wrong referral code!"));

        Assert.False(bob.Logged(ConnectionHint));
        Assert.False(bob.IsShown(ElementNames.Loading(ElementNames.SettingsScreen)));
        Assert.Equal(0, bob.LocalStars());
        Assert.Null(bob.Data.UserData!.UsedReferralCode);
        // The field stays available, because a refused code does not use up the one redemption.
        Assert.True(bob.IsShown(ElementNames.ReferralCodeInput));
    }

    [Fact]
    public void A_code_owned_by_two_accounts_credits_each_once_and_the_entry_is_gone_for_good()
    {
        var database = TestStores.New();
        // Same name and same first four characters of the id, so both accounts end up with the
        // code "dup-dup1".
        SignedInApp.Start(database, "dupe", "dup10000000000000000000000000000");
        SignedInApp.Start(database, "dupe", "dup1ffff000000000000000000000000");
        var preferences = new MemoryPreferences();
        var bob = OnSettings(SignedInApp.Start(database, "bob", BobDevice, preferences));

        Redeem(bob, "dup-dup1");
        bob.RunUntil(() => bob.Logged("You've received 20 stars!"));
        // Three accounts, each with 20 stars: the two owners and Bob. Owning a shared code does
        // not split the reward or give it twice.
        Assert.Equal(new long[] { 20, 20, 20 }, database.Documents(StoreLayout.Users).Select(d => (long)d.Data["StarsAmount"]!));
        Assert.All(database.Where(StoreLayout.Users, "ReferralCode", "dup-dup1"), d => Assert.Equal(true, d.Data["NewReferral"]));
        Assert.False(bob.IsShown(ElementNames.ReferralCodeInput));

        // Leaving and coming back shows the screen afresh; the field must stay hidden, with the
        // note in its place.
        bob.TapAndSettle(ElementNames.ShopTab);
        OnSettings(bob).TapAndSettle(ElementNames.SettingsReferralButton);
        Assert.False(bob.IsShown(ElementNames.ReferralCodeInput));
        Assert.True(bob.IsShown(ElementNames.ReferralUsedNote));

        // A second start with the same database and preferences stands for reopening the app; the
        // used code has to be remembered across it.
        var again = OnSettings(SignedInApp.Start(database, "bob", BobDevice, preferences));
        again.TapAndSettle(ElementNames.SettingsReferralButton);
        Assert.False(again.IsShown(ElementNames.ReferralCodeInput));
    }

    [Fact]
    public void A_store_error_during_a_redemption_credits_nothing_and_a_retry_credits_once()
    {
        // The address is kept because the outage has to be laid on the very store the app has
        // open.
        var url = TestStores.NewSqliteUrl();
        var database = TestStores.Open(url);
        SignedInApp.Start(database, "maria", MariaDevice);
        var bob = OnSettings(SignedInApp.Start(database, "bob", BobDevice));

        using (new StoreOutage(url))
        {
            Redeem(bob, "mar-9f3c");
            // Waited for inside the block, so that the attempt has failed before the store works
            // again.
            bob.RunUntil(() => bob.Logged(ConnectionHint));
        }
        bob.Frames(2);
        Assert.False(bob.IsShown(ElementNames.Loading(ElementNames.SettingsScreen)));
        Assert.Contains(bob.Log.Lines, l => l.StartsWith("Unhandled error in OnReferralCodeEdited", StringComparison.Ordinal));
        // Neither the stars nor the mark of a used code may remain from the failed attempt, or the
        // retry would be refused or would pay twice.
        Assert.Equal(0, bob.LocalStars());
        Assert.Null(bob.Data.UserData!.UsedReferralCode);
        Assert.True(bob.IsShown(ElementNames.ReferralCodeInput));

        // The view is still open after the failure, so the code is entered directly, without
        // Redeem.
        bob.Enter(ElementNames.ReferralCodeInput, "mar-9f3c");
        bob.RunUntil(() => bob.Logged("You've received 20 stars!"));
        // Exactly 20 in the store and in the app: the failed attempt added nothing to the retry.
        Assert.Equal(20, bob.StoredStars());
        Assert.Equal(20, bob.LocalStars());
        Assert.Equal(20, SignedInApp.StoredStars(database, MariaDevice));
    }

    [Fact]
    public void The_instagram_bonus_gives_10_stars_once_and_its_button_goes_away_for_good()
    {
        var database = TestStores.New();
        var maria = OnSettings(SignedInApp.Start(database, "maria", MariaDevice));
        Assert.True(maria.IsShown(ElementNames.SettingsInstaBonusButton));

        maria.Tap(ElementNames.SettingsInstaBonusButton);
        maria.RunUntil(() => maria.Logged("Analytics event: OpenedInstaLink"));
        // The tap does two things, opening the link and giving the 10 stars, and the account is
        // marked so that the bonus is not offered again.
        Assert.Equal(new[] { SettingsState.INSTA_LINK }, maria.Browser.Opened);
        Assert.Equal(10, maria.StoredStars());
        Assert.Equal(true, Assert.Single(database.Documents(StoreLayout.Users)).Data["InstaFollowed"]);
        Assert.False(maria.IsShown(ElementNames.SettingsInstaBonusButton));
        // Sign-out has moved up into its place, so the button itself is pressed, not the spot.
        maria.Loop.Invoke(() => maria.Element<Button>(ElementNames.SettingsInstaBonusButton).Click());
        maria.Frames(5);
        // The click on the hidden button opened no second page, so hiding it is not the only thing
        // that stops a repeat.
        Assert.Single(maria.Browser.Opened);

        // Showing the screen again must not bring the button back or pay again.
        maria.TapAndSettle(ElementNames.ShopTab);
        OnSettings(maria);
        Assert.False(maria.IsShown(ElementNames.SettingsInstaBonusButton));
        Assert.Equal(10, maria.LocalStars());
    }

    [Fact]
    public void A_store_error_during_the_instagram_bonus_gives_the_button_back_and_a_retry_credits_once()
    {
        var url = TestStores.NewSqliteUrl();
        var maria = OnSettings(SignedInApp.Start(TestStores.Open(url), "maria", MariaDevice));

        using (new StoreOutage(url))
        {
            maria.Tap(ElementNames.SettingsInstaBonusButton);
            maria.RunUntil(() => maria.Logged(ConnectionHint));
        }
        maria.Frames(2);
        Assert.False(maria.IsShown(ElementNames.Loading(ElementNames.SettingsScreen)));
        Assert.Contains(maria.Log.Lines, l => l.StartsWith("Unhandled error in OnOpenInstaClick", StringComparison.Ordinal));
        // The button had to be given back, since the bonus was not credited and the account is not
        // marked as followed.
        Assert.True(maria.IsShown(ElementNames.SettingsInstaBonusButton));
        Assert.Equal(0, maria.LocalStars());
        Assert.False(maria.Data.UserData!.InstaFollowed);

        maria.Tap(ElementNames.SettingsInstaBonusButton);
        maria.RunUntil(() => maria.Logged("Analytics event: OpenedInstaLink"));
        // One bonus of 10, although the button was pressed twice.
        Assert.Equal(10, maria.StoredStars());
        Assert.Equal(10, maria.LocalStars());
    }

    /// <summary>
    /// The Instagram button opens the same link as the bonus button but must not pay or mark the
    /// account. Only rating the app writes an analytics event; null means that none is expected.
    /// </summary>
    [Theory]
    [InlineData(ElementNames.SettingsInstagramButton, SettingsState.INSTA_LINK, null)]
    [InlineData(ElementNames.SettingsTelegramButton, SettingsState.TELEGRAM_BOT, null)]
    [InlineData(ElementNames.SettingsRateButton, "https://play.google.com/store/apps/details?id=app.plumora", "rateAppClicked")]
    public void The_links_open_in_the_browser_and_give_no_stars(string button, string url, string? analyticsEvent)
    {
        var database = TestStores.New();
        var maria = OnSettings(SignedInApp.Start(database, "maria", MariaDevice));
        maria.Tap(button);
        maria.Frames(30);
        Assert.Equal(new[] { url }, maria.Browser.Opened);
        Assert.Equal(0, maria.LocalStars());
        Assert.Equal(0, maria.StoredStars());
        Assert.False(maria.Data.UserData!.InstaFollowed);
        // Counts every analytics line, so an extra event under another name would fail the test
        // too.
        Assert.Equal(analyticsEvent == null ? 0 : 1, maria.Log.Lines.Count(l => l.StartsWith("Analytics event:", StringComparison.Ordinal)));
        if (analyticsEvent != null) Assert.True(maria.Logged("Analytics event: " + analyticsEvent));
    }

    [Fact]
    public void Sharing_shows_the_sheet_with_the_code_and_the_store_link_over_a_scrim_and_copies_the_text()
    {
        var maria = OnSettings(SignedInApp.Start(TestStores.New(), "maria", MariaDevice));
        maria.Tap(ElementNames.SettingsShareButton);
        Assert.True(maria.IsShown(ElementNames.ShareSheet));
        Assert.Equal("Followers & Likes for TikTok", maria.Element<Text>(ElementNames.ShareSheetTitle).Content);
        // The text carries the user's own code and must match character for character what the
        // sheet shows and what is later copied.
        const string text = "Hi! Try Plumora app and receive Free Followers & Likes For TikTok! Use my referral code: mar-9f3c"
            + " and receive 20 free stars! https://play.google.com/store/apps/details?id=app.plumora";
        Assert.Equal(text, maria.Element<Text>(ElementNames.ShareSheetText).Content);
        Assert.True(maria.Logged("Analytics event: shareAppClicked"));

        // Sign-out lies under the scrim. The tap must be caught there, so the app is still on the
        // settings after 30 frames.
        maria.Tap(ElementNames.SettingsLogOutButton);
        maria.Frames(30);
        Assert.IsType<SettingsState>(maria.Find<StateSwitcher>().CurrentState);

        maria.Tap(ElementNames.ShareSheetCopy);
        Assert.Equal(text, maria.Environment.Clipboard.GetText());
        // Copying also closes the sheet.
        Assert.False(maria.IsShown(ElementNames.ShareSheet));
    }

    [Fact]
    public void The_referral_view_shows_and_copies_the_users_own_code_and_is_closed_whenever_the_screen_is_shown()
    {
        var maria = OnSettings(SignedInApp.Start(TestStores.New(), "maria", MariaDevice));
        Assert.False(maria.IsShown(ElementNames.ReferralView));
        maria.TapAndSettle(ElementNames.SettingsReferralButton);
        Assert.True(maria.IsShown(ElementNames.ReferralView));
        Assert.Equal("mar-9f3c", maria.Element<Text>(ElementNames.ReferralCodeText).Content);

        maria.Tap(ElementNames.ReferralCopy);
        Assert.Equal("mar-9f3c", maria.Environment.Clipboard.GetText());
        Assert.True(maria.Logged("Referral code has been copied to clipboard!"));
        Assert.True(maria.Logged("Analytics event: referralCodeCopied"));

        // Closed by its own button first. Then it is opened again and left open while another tab
        // is shown, so that coming back is what has to close it.
        maria.TapAndSettle(ElementNames.ReferralClose);
        Assert.False(maria.IsShown(ElementNames.ReferralView));
        maria.TapAndSettle(ElementNames.SettingsReferralButton);
        maria.TapAndSettle(ElementNames.ShopTab);
        OnSettings(maria);
        Assert.False(maria.IsShown(ElementNames.ReferralView));
    }

    [Fact]
    public void Signing_out_saves_an_empty_name_with_the_account_and_a_new_name_keeps_the_devices_balance()
    {
        var database = TestStores.New();
        var preferences = new MemoryPreferences();
        var maria = OnSettings(SignedInApp.Start(database, "maria", MariaDevice, preferences));
        // Earns 10 stars first, so that there is a balance that signing out could lose.
        maria.Tap(ElementNames.SettingsInstaBonusButton);
        maria.RunUntil(() => maria.Logged("Analytics event: OpenedInstaLink"));

        maria.Tap(ElementNames.SettingsLogOutButton);
        maria.RunUntil(() => maria.Find<StateSwitcher>().CurrentState is AuthState);
        maria.Frames(30);
        Assert.True(maria.IsShown(ElementNames.SignInScreen));
        Assert.False(maria.IsShown(ElementNames.Menu));
        Assert.True(maria.Logged("Analytics event: logoutAccount"));
        // The saved data is checked as text: the name is emptied in both places that hold it,
        // while the code and the 10 stars stay.
        var saved = preferences.GetString("version0000004")!;
        Assert.Contains("\"TikTokUserName\":\"\"", saved);
        Assert.Contains("\"ReferralCode\":\"mar-9f3c\"", saved);
        Assert.Contains("\"StarsAmount\":10", saved);
        Assert.Contains("\"UserActionsData\":{\"UserName\":\"\"", saved);

        // The device is what identifies the account. Anna therefore takes over the balance and the
        // old code "mar-9f3c", which is not rebuilt from her name, and no second account is
        // stored.
        maria.Enter(ElementNames.SignInName, "anna");
        maria.RunUntil(() => maria.Find<StateSwitcher>().CurrentState is FollowersState);
        Assert.Equal("anna", maria.Data.TikTokUserName);
        Assert.Equal(10, maria.LocalStars());
        Assert.Equal("mar-9f3c", maria.Data.UserData!.ReferralCode);
        Assert.Single(database.Documents(StoreLayout.Users));
    }
}

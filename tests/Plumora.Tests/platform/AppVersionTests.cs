/*
 * Checks how a build stamp is turned into the version users see, and that the settings tab of a
 * signed-in app shows that same text.
 */
using Plumora.Platform;
using Plumora.Platform.Ui;
using Plumora.Tests.Screens;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Platform;

public class AppVersionTests
{
    /// <summary>
    /// The stamp is split at the plus sign. A commit is cut to seven characters, so 1a2b3c4d5e6f
    /// gives 1a2b3c4; a shorter one stays whole, and without a commit the brackets are dropped.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("0.1.0+1a2b3c4d5e6f", "0.1.0 (1a2b3c4)")]
    [InlineData("0.1.0+abc", "0.1.0 (abc)")]
    public void The_version_is_the_release_number_and_the_short_commit_it_was_built_from(string stamped, string shown)
    {
        Assert.Equal(shown, AppVersion.Describe(stamped));
    }

    [Fact]
    public void Settings_shows_the_version_the_program_prints()
    {
        var app = SignedInApp.Start(TestStores.New(), "maria", "9f3c0000000000000000000000000000");
        app.TapAndSettle(ElementNames.SettingsTab);

        Assert.True(app.IsShown(ElementNames.SettingsVersion));
        Assert.Equal("Plumora " + AppVersion.Shown, app.Element<Text>(ElementNames.SettingsVersion).Content);
        // The pattern has no end anchor, so a commit in brackets may follow the number.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Shown);
    }
}

/*
 * Measures screens after layout to catch controls that overlap, run out of their panel or leave
 * too little room for their text. The tests start an app through BannerApp, with or without the
 * tall banner, bring up the screen or card in question and compare rectangles. RectOf gives the
 * whole box of an element and InkOf the part that its content takes up; both lay the canvas out
 * first, so they can be called right after a change. Y grows upwards, so the top edge of a box is
 * its Max.Y.
 */
using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

public class LayoutFitTests
{
    private static Rect RectOf(TestApp app, string name)
    {
        app.App.Canvas.Layout();
        return app.Element<UiElement>(name).WorldRect;
    }

    private static Rect InkOf(TestApp app, string name)
    {
        app.App.Canvas.Layout();
        return Ink.Of(app.Element<UiElement>(name));
    }

    /// <summary>
    /// Rows give the tab, its help button, the heading, a function from step number to element
    /// name, and the close button, so one test serves both tutorials.
    /// </summary>
    public static TheoryData<string, string, string, Func<int, string>, string> Tutorials() => new()
    {
        { ElementNames.EarnTab, ElementNames.EarnTutorialButton, ElementNames.EarnTutorialHeading, ElementNames.EarnTutorialLine, ElementNames.EarnTutorialClose },
        { ElementNames.LikesTab, ElementNames.LikesTutorialButton, ElementNames.LikesTutorialTitle, ElementNames.LikesTutorialStep, ElementNames.LikesTutorialClose },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void Tutorial_steps_share_the_room_evenly_and_each_has_room_for_its_words(string tab, string opener, string heading, Func<int, string> step, string close)
    {
        var app = BannerApp.Start(tallBanner: true);
        app.TapAndSettle(tab);
        app.TapAndSettle(opener);

        var rows = Enumerable.Range(1, 4).Select(i => RectOf(app, step(i))).ToList();
        // The heading, four steps and the close button make six rectangles and so five gaps.
        // Zipping the list with itself shifted by one pairs each rectangle with the next.
        var edges = new[] { RectOf(app, heading) }.Concat(rows).Append(RectOf(app, close)).ToList();
        var gaps = edges.Zip(edges.Skip(1), Ink.Gap).ToList();
        // The first gap is the measure for the others, give or take one unit: if it is 12, they
        // may be 11 to 13.
        Assert.All(gaps, gap => Assert.InRange(gap, gaps[0] - 1, gaps[0] + 1));
        Assert.True(gaps[0] >= 8, $"The steps are packed {gaps[0]} apart");
        // Even gaps say nothing about the words inside the rows, so the height of each text is
        // compared with that of its row.
        Assert.All(Enumerable.Range(1, 4), i =>
        {
            var text = app.Element<Text>(step(i));
            Assert.True(Ink.Height(text) <= text.WorldRect.Height, $"{text.Name} does not fit its row");
        });
    }

    [Fact]
    public void The_help_buttons_of_the_earn_and_likes_screens_are_one_size_in_one_place()
    {
        var app = BannerApp.Start(tallBanner: false);
        app.TapAndSettle(ElementNames.EarnTab);
        var earn = RectOf(app, ElementNames.EarnTutorialButton);
        app.TapAndSettle(ElementNames.LikesTab);
        var likes = RectOf(app, ElementNames.LikesTutorialButton);

        // Compares whole rectangles, so position and size both have to match between the two tabs.
        Assert.Equal(earn, likes);
    }

    [Fact]
    public void Under_the_tallest_banner_the_settings_fit_above_the_menu_and_sign_out_moves_up_when_the_bonus_goes()
    {
        var app = BannerApp.Start(tallBanner: true);
        app.TapAndSettle(ElementNames.SettingsTab);
        string[] controls =
        [
            ElementNames.SettingsReferralButton, ElementNames.SettingsShareButton, ElementNames.SettingsInstagramButton,
            ElementNames.SettingsTelegramButton, ElementNames.SettingsRateButton, ElementNames.SettingsInstaBonusButton, ElementNames.SettingsLogOutButton,
            ElementNames.SettingsHistoryButton,
        ];
        // The top edge of the menu. A control whose lower edge is at this height or above is clear
        // of it.
        var menuTop = RectOf(app, ElementNames.Menu).Max.Y;
        var rects = controls.Select(c => RectOf(app, c)).ToList();
        Assert.All(rects, r => Assert.True(r.Y >= menuTop, "A settings control is under the menu"));
        // A rectangle overlaps itself, so exactly one match in the list means that it overlaps no
        // other control.
        Assert.All(rects, a => Assert.Single(rects, b => Ink.Overlap(a, b)));
        // Measured before the tap, because the button is gone afterwards and sign-out has to land
        // in exactly this place.
        var bonus = RectOf(app, ElementNames.SettingsInstaBonusButton);

        app.Tap(ElementNames.SettingsInstaBonusButton);
        // The logged event shows that the tap has been handled; two frames then let the button go
        // and the rest move up.
        app.RunUntil(() => app.Logged("Analytics event: OpenedInstaLink"));
        app.Frames(2);

        Assert.False(app.IsShown(ElementNames.SettingsInstaBonusButton));
        Assert.Equal(bonus, RectOf(app, ElementNames.SettingsLogOutButton));
    }

    [Fact]
    public void Under_the_tallest_banner_the_claim_button_and_the_timer_keep_clear_of_the_reward_panel_text()
    {
        var app = BannerApp.Start(tallBanner: true);
        app.TapAndSettle(ElementNames.EarnTab);
        app.TapAndSettle(ElementNames.EarnRewardTab);

        var card = RectOf(app, ElementNames.RewardCard);
        // Ink is used rather than boxes, because only the drawn part of the icon and texts has to
        // keep its distance from the claim button and the timer.
        var above = new[] { ElementNames.RewardIcon, ElementNames.RewardHeading, ElementNames.RewardHelp }.Select(n => InkOf(app, n)).ToList();
        foreach (var name in new[] { ElementNames.RewardClaim, ElementNames.RewardInfo })
        {
            var rect = RectOf(app, name);
            Assert.True(rect.Y >= card.Y && rect.Max.Y <= card.Max.Y, $"{name} runs out of its panel");
            Assert.All(above, ink => Assert.True(Ink.Gap(ink, rect) >= 8, $"{name} runs into the text above it"));
        }
        var info = app.Element<Text>(ElementNames.RewardInfo);
        // The caption is set by hand, so its fit can be checked without bringing about the state
        // that shows it.
        app.Loop.Invoke(() => info.Content = "We don't have a reward for you now");
        Assert.True(Ink.Height(info) <= info.WorldRect.Height, "The timer's longest caption does not fit");
    }

    [Fact]
    public void A_long_referral_code_scrolls_in_its_own_box_left_of_Redeem()
    {
        var app = BannerApp.Start(tallBanner: false);
        app.TapAndSettle(ElementNames.SettingsTab);
        app.TapAndSettle(ElementNames.SettingsReferralButton);
        var field = app.Element<TextField>(ElementNames.ReferralCodeInput);

        // The boxes of the text and the placeholder both have to end at or before the left edge of
        // the button. As boxes are compared, not ink, no long code has to be typed.
        var redeem = RectOf(app, ElementNames.ReferralRedeem);
        Assert.True(RectOf(app, field.TextView.Name).Max.X <= redeem.X, "The code runs under Redeem");
        Assert.True(RectOf(app, field.PlaceholderView.Name).Max.X <= redeem.X, "The placeholder runs under Redeem");
    }

    [Fact]
    public void The_friend_joined_card_leaves_room_between_its_words_and_its_button()
    {
        var app = BannerApp.Start(tallBanner: false);
        // The notice is switched on directly, so no friend has to join in the test.
        app.Loop.Invoke(() => app.Element<UiElement>(ElementNames.NewReferralNotice).SetActive(true));
        app.Frames(2);

        var text = app.Element<Text>(ElementNames.NewReferralText);
        Assert.True(Ink.Height(text) <= text.WorldRect.Height, "The card's words do not fit their row");
        Assert.True(Ink.Gap(InkOf(app, text.Name), RectOf(app, ElementNames.NewReferralOk)) >= 40, "The button is pressed against the words");
        // The title and the words may come as close as touching, while the button has to keep 40
        // units away.
        Assert.True(Ink.Gap(InkOf(app, ElementNames.NewReferralTitle), InkOf(app, text.Name)) >= 0);
    }
}

/*
 * Lays out the likes order screen and returns the LikesState that runs it. Build makes the link
 * card with its address field, then the order panel with preview, balance, amount and price, and
 * then the tutorial overlay. The fields, labels and faders that change later are handed to the
 * state in its initializer, and the tutorial's close button is connected last because its handler
 * belongs to that state. The order panel and the tutorial each sit under a fader, so they can be
 * shown and hidden as a whole.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Records;
using Plumora.Screens;
using Plumora.Shell;

namespace Plumora.Scene;

/// <summary>The likes order screen: a link card, the order panel of an accepted video, a short tutorial.</summary>
public static class LikesScreen
{
    private const float Inset = 64;
    private const float PreviewSize = 220;

    public static LikesState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Likes", "Likes");
        var tutorialButton = RoundButton(kit, shell.Root, "LikesTutorialButton", Pictures.Question);
        tutorialButton.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-Theme.Margin - 60, -150));

        var linkCard = shell.Card("LikesLinkCard", 250, 380);
        kit.Label(linkCard, "LikesLinkHeading", "Your video", Theme.HeadingSize, align: TextAlign.Left).Row(1, 80, -80, Inset).Bold = true;
        kit.Label(linkCard, "LikesLinkHelp", "Paste the link of one of your TikTok videos and press Enter.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).Row(1, 90, -165, Inset);
        var urlField = kit.TextField(linkCard, "LikesUrl", "https://www.tiktok.com/@you/video/...");
        urlField.MaxLength = 512;
        urlField.Row(1, Theme.ControlHeight, -290, Inset);

        // The link card ends at 250 + 380 = 630, so this panel starts 40 units below it; a taller
        // link card would need a larger top here.
        var panel = shell.Card("LikesVideoPanel", 670, 700);
        var panelFader = kit.Fader(panel, Theme.ScreenFadeTime);
        var previewBox = panel.Add(new Image("LikesPreviewBox", Theme.SurfaceRaised, Theme.Radius) { RaycastTarget = false });
        // The offset places the box's centre: 64 + 110 = 174 from the left and from the top, which
        // puts both edges exactly at the inset.
        previewBox.Place(new Vector2(0, 1), new Vector2(PreviewSize, PreviewSize), new Vector2(Inset + PreviewSize / 2, -Inset - PreviewSize / 2));
        var videoImage = kit.Icon(previewBox, "LikesVideoImage", Pictures.Video, Theme.Accent, 130, new Vector2(0.5f, 0.5f));
        // 64 + 220 + 48 = 332: the inset, the preview's width and a gap. Everything beside the
        // preview is measured from here, so a change of PreviewSize moves it along.
        var besideLeft = Inset + PreviewSize + 48;
        kit.Label(panel, "LikesVideoReady", "Video ready", Theme.HeadingSize - 8, align: TextAlign.Left).RowFrom(besideLeft, Inset, -100, 70).Bold = true;
        kit.Label(panel, "LikesBalanceLabel", "Your balance", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).RowFrom(besideLeft, Inset, -170, 50);
        kit.Icon(panel, "LikesBalanceStar", Pictures.Star, Theme.Gold, 56, new Vector2(0, 1), new Vector2(besideLeft + 28, -240));
        var starsText = kit.Label(panel, "LikesStars", "0", Theme.HeadingSize - 8, Theme.Gold, TextAlign.Left).RowFrom(besideLeft + 76, Inset, -240, 70);
        starsText.Bold = true;

        var likesField = kit.TextField(panel, "LikesAmount", "How many likes?");
        likesField.MaxLength = 12;
        likesField.Row(1, Theme.ControlHeight, -400, Inset);
        var priceText = kit.Label(panel, "LikesPrice", "", Theme.BodySize - 4, Theme.Gold, TextAlign.Left);
        priceText.Row(1, 60, -530, Inset);
        // Price and minimum come from the constants, so this text and the tutorial's third step
        // change together with them.
        kit.Label(panel, "LikesRule", $"{StarAmounts.STARS_PER_LIKE} stars a like, at least {LikesState.MINIMUM_LIKES} likes. Press Enter to order.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).Row(1, 100, -620, Inset);

        var (tutorialFader, closeButton) = Tutorial(kit, shell.Root);

        // _defaultTexture is the same picture that videoImage starts with, which lets the state go
        // back to it after showing another.
        var state = shell.Attach(new LikesState
        {
            _urlInputField = urlField,
            _likesInputField = likesField,
            _validVideoPanel = panelFader,
            _videoImage = videoImage,
            _defaultTexture = Pictures.Video,
            _starsText = starsText,
            _priceText = priceText,
            _tutorialFader = tutorialFader,
            _tutorialButton = tutorialButton,
        });
        closeButton.Clicked += state.HideTutorial;
        return state;
    }

    private static (CanvasFader Fader, Button Close) Tutorial(SceneKit kit, UiElement root)
    {
        // The overlay and its card are both raycast targets, so that taps land on them and not on
        // the fields beneath while the tutorial is shown.
        var overlay = root.Add(new Image("LikesTutorial", Theme.Scrim) { RaycastTarget = true });
        overlay.Stretch();
        var fader = kit.Fader(overlay, Theme.ScreenFadeTime);
        var card = overlay.Add(new Image("LikesTutorialCard", Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = true });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(936, 940));
        kit.Label(card, "LikesTutorialTitle", "How it works", Theme.HeadingSize).Row(1, 80, -100, Inset).Bold = true;
        string[] steps =
        {
            "1. In TikTok, open your video, tap Share and copy its link.",
            "2. Paste the link here and press Enter.",
            $"3. Type how many likes you want: {StarAmounts.STARS_PER_LIKE} stars each, at least {LikesState.MINIMUM_LIKES}.",
            "4. Other users like your video and earn stars for it.",
        };
        // Steps are 130 high and 140 apart, so the fourth is centred at 220 + 3 * 140 = 640 and
        // ends at 705. A fifth would reach 845, beyond the close button's centre at 940 - 110 =
        // 830.
        for (var i = 0; i < steps.Length; i++)
            kit.Label(card, $"LikesTutorialStep{i + 1}", steps[i], Theme.BodySize - 4, Theme.TextSecondary, TextAlign.Left)
                .Row(1, 130, -220 - i * 140, Inset);
        var close = kit.Button(card, "LikesTutorialClose", "Got it");
        close.Row(0, Theme.ControlHeight, 110, Inset);
        return (fader, close);
    }

    /// <summary>
    /// The corner radius of 60 makes a circle only at a size of 120 by 120, which the caller has to
    /// set, as the button is returned without a place.
    /// </summary>
    private static Button RoundButton(SceneKit kit, UiElement parent, string name, string picture)
    {
        var button = parent.Add(new Button(name, Theme.SurfaceRaised, 60));
        kit.Icon(button, name + "Icon", picture, Theme.TextPrimary, 64, new Vector2(0.5f, 0.5f));
        return button;
    }
}

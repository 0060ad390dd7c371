/*
 * Builds the likes order screen in its constructor: a link card on top, the order panel below it,
 * and a tutorial overlay on the shell's root. The elements are exposed through get-only
 * properties, and what happens on a click or a finished edit is decided in LikesState. The panel
 * and the overlay each have a fader, through which LikesState shows and hides them as a whole.
 */
using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens.Likes;

/// <summary>The likes order screen: a link card, the order panel of an accepted video, a short tutorial.</summary>
public sealed class LikesView
{
    private const float Inset = 64;
    private const float PreviewSize = 220;
    private const float OrderWidth = 260;

    public LikesView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.LikesScreen, "Likes");
        TutorialButton = kit.HelpButton(Shell.Content, ElementNames.LikesTutorialButton);

        var linkCard = Shell.Card("LikesLinkCard", 250, 380);
        kit.Label(linkCard, "LikesLinkHeading", "Your video", Theme.HeadingSize, align: TextAlign.Left).Row(1, 80, -80, Inset).Bold = true;
        // In the card's heading row: the screen's title row has the help button and room for nothing more.
        MyOrdersButton = kit.Button(linkCard, ElementNames.LikesMyOrders, "My orders", Theme.SurfaceRaised)
            .Place(new Vector2(1, 1), new Vector2(260, 90), new Vector2(-Inset - 130, -80));
        kit.Label(linkCard, "LikesLinkHelp", "Paste the link of one of your TikTok videos and press Enter.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).Row(1, 90, -165, Inset);
        // The placeholder only shows the form of a link; nothing in this class checks what is
        // entered.
        UrlField = kit.TextField(linkCard, ElementNames.LikesUrl, "https://www.tiktok.com/@you/video/...");
        UrlField.MaxLength = 512;
        UrlField.Row(1, Theme.ControlHeight, -290, Inset);

        // The link card starts at 250 and is 380 high, so it ends at 630; starting here at 670
        // leaves a gap of 40. A change to that card's height has to move this one too.
        var panel = Shell.Card(ElementNames.LikesVideoPanel, 670, 700);
        VideoPanel = kit.Fader(panel, Theme.ScreenFadeTime);
        var previewBox = panel.Add(new Image("LikesPreviewBox", Theme.SurfaceRaised, Theme.Radius) { RaycastTarget = false });
        // The position is that of the box's centre, hence the half size: 64 + 110 = 174 from the
        // left and from the top puts both edges 64 inside the card.
        previewBox.Place(new Vector2(0, 1), new Vector2(PreviewSize, PreviewSize), new Vector2(Inset + PreviewSize / 2, -Inset - PreviewSize / 2));
        VideoImage = kit.Icon(previewBox, ElementNames.LikesVideoImage, DefaultPicture, Theme.Accent, 130, new Vector2(0.5f, 0.5f));
        // The left edge for all that stands beside the preview: 64 + 220 + 48 = 332.
        var besideLeft = Inset + PreviewSize + 48;
        kit.Label(panel, "LikesVideoReady", "Video ready", Theme.HeadingSize - 8, align: TextAlign.Left).RowFrom(besideLeft, Inset, -100, 70).Bold = true;
        kit.Label(panel, "LikesBalanceLabel", "Your balance", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).RowFrom(besideLeft, Inset, -170, 50);
        // The star is 56 wide and centred 28 past that edge, so it covers 332 to 388; the number
        // starts at 332 + 76 = 408, 20 further on.
        kit.Icon(panel, "LikesBalanceStar", Pictures.Star, Theme.Gold, 56, new Vector2(0, 1), new Vector2(besideLeft + 28, -240));
        StarsText = kit.Label(panel, ElementNames.LikesStars, "0", Theme.HeadingSize - 8, Theme.Gold, TextAlign.Left).RowFrom(besideLeft + 76, Inset, -240, 70);
        StarsText.Bold = true;

        LikesField = kit.TextField(panel, ElementNames.LikesAmount, "How many likes?");
        // Twelve characters can hold more than an int does, so a full field may still fail to
        // parse in LikesState.
        LikesField.MaxLength = 12;
        // The right inset keeps the field clear of the button on the same line: 64 + 260 + 24 =
        // 348, where the button takes 64 to 324 from the right edge and 24 stays free.
        LikesField.RowFrom(Inset, Inset + OrderWidth + 24, -400, Theme.ControlHeight);
        OrderButton = kit.Button(panel, ElementNames.LikesOrder, "Order");
        OrderButton.Place(new Vector2(1, 1), new Vector2(OrderWidth, Theme.ControlHeight), new Vector2(-Inset - OrderWidth / 2, -400));
        // Starts empty; LikesState.ShowPrice fills it while a count is typed.
        PriceText = kit.Label(panel, ElementNames.LikesPrice, "", Theme.BodySize - 4, Theme.Gold, TextAlign.Left);
        PriceText.Row(1, 60, -530, Inset);
        // The numbers come from the constants behind the price and the check, so the rule shown
        // follows a change of either.
        kit.Label(panel, ElementNames.LikesRule, $"{StarAmounts.STARS_PER_LIKE} stars a like, at least {LikesState.MINIMUM_LIKES} likes. Press Enter or tap Order.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).Row(1, 100, -620, Inset);

        (TutorialFader, TutorialClose) = Tutorial(kit, Shell.Root);
    }

    /// <summary>What the preview shows until a video's own picture is known.</summary>
    public static string DefaultPicture => Pictures.Video;

    public ScreenShell Shell { get; }
    public Button MyOrdersButton { get; }
    public TextField UrlField { get; }
    public TextField LikesField { get; }
    public Button OrderButton { get; }
    public CanvasFader VideoPanel { get; }
    public Image VideoImage { get; }
    public Text StarsText { get; }
    public Text PriceText { get; }
    public Button TutorialButton { get; }
    public CanvasFader TutorialFader { get; }
    public Button TutorialClose { get; }

    /// <summary>
    /// Builds the overlay and hands back the two parts LikesState needs: the fader to show and hide
    /// it, and the button that closes it.
    /// </summary>
    private static (CanvasFader Fader, Button Close) Tutorial(SceneKit kit, UiElement root)
    {
        var overlay = root.Add(new Backdrop(ElementNames.LikesTutorial, Theme.Scrim));
        overlay.Stretch();
        // The fader sits on the overlay, not on the card, so backdrop and card fade together.
        var fader = kit.Fader(overlay, Theme.ScreenFadeTime);
        var card = overlay.Add(new Image(ElementNames.LikesTutorialCard, Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = true });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(936, 1060));
        kit.Label(card, ElementNames.LikesTutorialTitle, "How it works", Theme.HeadingSize).Row(1, 80, -100, Inset).Bold = true;
        string[] steps =
        {
            "1. In TikTok, open your video, tap Share and copy its link.",
            "2. Paste the link here and press Enter.",
            $"3. Type how many likes you want: {StarAmounts.STARS_PER_LIKE} stars each, at least {LikesState.MINIMUM_LIKES}.",
            "4. Other users like your video and earn stars for it.",
        };
        var close = kit.Button(card, ElementNames.LikesTutorialClose, "Got it");
        close.Row(0, Theme.ControlHeight, 120, Inset);
        // The steps share the space from 140, where the title's row ends, to 1060 - 190 = 870,
        // above the close button. Four rows of 150 take 600 of those 730, so a fifth, at 750,
        // would not fit. The 1060 repeats the card's height and must change with it.
        var rows = RowsFromTop.Evenly(top: 140, bottom: 1060 - 190, steps.Length, rowHeight: 150, left: Inset, right: Inset);
        for (var i = 0; i < steps.Length; i++)
            rows.Next(kit.Label(card, ElementNames.LikesTutorialStep(i + 1), steps[i], Theme.BodySize - 4, Theme.TextSecondary, TextAlign.Left), 150);
        // Ties the backdrop's dismissal to the same button, so closing the tutorial has a single
        // path through its Clicked handler.
        overlay.DismissButton = close;
        return (fader, close);
    }
}

/*
 * Lays out the account card and a two-column grid of pack buttons, all in the constructor, and
 * exposes the parts a screen fills or listens to. The packs come from FollowerPacks.Amounts: each
 * amount gets a button from PackButton, a cell from PlaceInGrid and an entry in PackButtons,
 * through which the screen learns what a button orders.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.Followers;

/// <summary>The followers order screen: the account and its balance, then one button per pack.</summary>
public sealed class FollowersView
{
    private const float Inset = 64;
    private const float PackHeight = 220;
    private const float Gap = 30;
    /// <summary>
    /// Leaves room for what lies above: the account card spans 250 to 530 and the heading is 70
    /// high around 580, so it ends at 615.
    /// </summary>
    private const float PacksTop = 630;

    public FollowersView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.FollowersScreen, "Followers");
        // The 140 is half the button's width, which puts its right edge on the screen's margin.
        MyOrdersButton = kit.Button(Shell.Root, ElementNames.FollowersMyOrders, "My orders", Theme.SurfaceRaised)
            .Place(new Vector2(1, 1), new Vector2(280, 110), new Vector2(-Theme.Margin - 140, -150));

        var card = Shell.Card("FollowersAccount", 250, 280);
        // A radius of 90 on a square of 180 makes the avatar a circle.
        var avatar = card.Add(new Image("FollowersAvatar", Theme.SurfaceRaised, 90) { RaycastTarget = false });
        avatar.Place(new Vector2(0, 0.5f), new Vector2(180, 180), new Vector2(Inset + 90, 0));
        kit.Icon(avatar, "FollowersAvatarIcon", Pictures.People, Theme.Accent, 110, new Vector2(0.5f, 0.5f));
        // Where the texts start, right of the avatar: 64 inset + 180 avatar + 48 space = 292.
        var textLeft = Inset + 180 + 48;
        NameText = kit.Label(card, ElementNames.FollowersName, "@", Theme.HeadingSize, align: TextAlign.Left).RowFrom(textLeft, Inset, -75, 80);
        NameText.Bold = true;
        NameText.MinFontSize = Theme.SmallSize;
        kit.Label(card, "FollowersBalanceLabel", "Your balance", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).RowFrom(textLeft, Inset, -150, 50);
        // Placed by its centre, so half its width of 56 is added to line its left edge up with the
        // texts. The amount starts 76 from that edge, 20 past the star.
        kit.Icon(card, "FollowersBalanceStar", Pictures.Star, Theme.Gold, 56, new Vector2(0, 1), new Vector2(textLeft + 28, -210));
        StarsText = kit.Label(card, ElementNames.FollowersStars, "0", Theme.HeadingSize - 8, Theme.Gold, TextAlign.Left).RowFrom(textLeft + 76, Inset, -210, 70);
        StarsText.Bold = true;

        kit.Label(Shell.Content, "FollowersPacksHeading", "Get followers", Theme.HeadingSize - 8, align: TextAlign.Left)
            .Row(1, 70, -580, Theme.Margin).Bold = true;

        var packs = new Dictionary<int, Button>();
        for (var i = 0; i < FollowerPacks.Amounts.Count; i++)
        {
            var amount = FollowerPacks.Amounts[i];
            var button = PackButton(kit, Shell.Content, amount);
            // Fills the grid row by row: the fourth pack, i = 3, goes to column 1, row 1. An odd
            // number of packs leaves the last right cell empty.
            PlaceInGrid(button, i % 2, i / 2);
            // Amounts must differ, as Add throws on a key it already holds.
            packs.Add(amount, button);
        }
        PackButtons = packs;
    }

    public ScreenShell Shell { get; }
    public Button MyOrdersButton { get; }
    public Text NameText { get; }
    public Text StarsText { get; }

    /// <summary>The order button of each pack, by its number of followers.</summary>
    public IReadOnlyDictionary<int, Button> PackButtons { get; }

    private static Button PackButton(SceneKit kit, UiElement parent, int amount)
    {
        var name = ElementNames.FollowersPack(amount);
        var button = parent.Add(new Button(name, Theme.Surface, Theme.Radius));
        kit.Label(button, name + "Amount", amount.ToString(CultureInfo.InvariantCulture), Theme.TitleSize, Theme.TextPrimary).Row(1, 90, -65).Bold = true;
        kit.Label(button, ElementNames.Label(name), "followers", Theme.SmallSize, Theme.TextSecondary).Row(1, 50, -125);
        // The price comes from the same rule that FollowersState.BuyFollowers checks, so the
        // button and the check agree.
        kit.Label(button, ElementNames.FollowersPackPrice(amount), StarAmounts.FollowersPrice(amount) + " stars", Theme.BodySize - 4, Theme.Gold).Row(0, 60, 45);
        return button;
    }

    private static void PlaceInGrid(UiElement button, int column, int row)
    {
        // Offsets go negative downwards from the top edge. Row 0 starts at -630 and row 1 at -630
        // - (220 + 30) = -880, ending at -1100.
        var top = -PacksTop - row * (PackHeight + Gap);
        button.AnchorMin = new Vector2(column * 0.5f, 1);
        button.AnchorMax = new Vector2((column + 1) * 0.5f, 1);
        // Each cell is anchored to its half of the width. The outer side keeps the screen's margin
        // and the inner side gives up 15, half the gap, so the two columns stand 30 apart, as the
        // rows do.
        button.OffsetMin = new Vector2(column == 0 ? Theme.Margin : Gap / 2, top - PackHeight);
        button.OffsetMax = new Vector2(column == 0 ? -Gap / 2 : -Theme.Margin, top);
    }
}

/*
 * Lays out the followers order screen and returns its FollowersState. Build makes the account card
 * first and hands its name and balance labels to the state. It then goes through Packs: PackButton
 * makes a button, PlaceInGrid sets it in a grid of two columns, and a click calls BuyFollowers on
 * the state, which therefore has to exist before the loop.
 */
using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Records;
using Plumora.Screens;

namespace Plumora.Scene;

/// <summary>The followers order screen: the account and its balance, then one button per pack.</summary>
public static class FollowersScreen
{
    // Orders above 499 followers are removed by the pruning pass, so no pack may ask for more.
    private static readonly int[] Packs = { 10, 25, 50, 100, 200, 400 };

    private const float Inset = 64;
    private const float PackHeight = 220;
    private const float Gap = 30;
    private const float PacksTop = 630;

    public static FollowersState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Followers", "Followers");

        var card = shell.Card("FollowersAccount", 250, 280);
        var avatar = card.Add(new Image("FollowersAvatar", Theme.SurfaceRaised, 90) { RaycastTarget = false });
        avatar.Place(new Vector2(0, 0.5f), new Vector2(180, 180), new Vector2(Inset + 90, 0));
        kit.Icon(avatar, "FollowersAvatarIcon", Pictures.People, Theme.Accent, 110, new Vector2(0.5f, 0.5f));
        // 64 + 180 + 48 = 292: the inset, the avatar's width and a gap. The star below is centred
        // 28 further right, half its size of 56, so that its left edge lines up with the text.
        var textLeft = Inset + 180 + 48;
        var nameText = kit.Label(card, "FollowersName", "@", Theme.HeadingSize, align: TextAlign.Left).RowFrom(textLeft, Inset, -75, 80);
        nameText.Bold = true;
        kit.Label(card, "FollowersBalanceLabel", "Your balance", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).RowFrom(textLeft, Inset, -150, 50);
        kit.Icon(card, "FollowersBalanceStar", Pictures.Star, Theme.Gold, 56, new Vector2(0, 1), new Vector2(textLeft + 28, -210));
        var starsText = kit.Label(card, "FollowersStars", "0", Theme.HeadingSize - 8, Theme.Gold, TextAlign.Left).RowFrom(textLeft + 76, Inset, -210, 70);
        starsText.Bold = true;

        kit.Label(shell.Content, "FollowersPacksHeading", "Get followers", Theme.HeadingSize - 8, align: TextAlign.Left)
            .Row(1, 70, -580, Theme.Margin).Bold = true;

        var state = shell.Attach(new FollowersState { _accounNameText = nameText, _starsAmountText = starsText });
        for (var i = 0; i < Packs.Length; i++)
        {
            // A copy for the click handler, because i is one variable for the whole loop: a
            // handler that read Packs[i] on a click would find i at 6, past the end of the array.
            var amount = Packs[i];
            var button = PackButton(kit, shell.Content, amount);
            // Fills the grid row by row: index 3, the pack of 100, goes to column 1 of row 1.
            PlaceInGrid(button, i % 2, i / 2);
            button.Clicked += () => state.BuyFollowers(amount).Forget(nameof(FollowersState.BuyFollowers));
        }
        return state;
    }

    private static Button PackButton(SceneKit kit, UiElement parent, int amount)
    {
        var name = "Followers" + amount;
        var button = parent.Add(new Button(name, Theme.Surface, Theme.Radius));
        kit.Label(button, name + "Amount", amount.ToString(), Theme.TitleSize, Theme.TextPrimary).Row(1, 90, -65).Bold = true;
        kit.Label(button, name + "Label", "followers", Theme.SmallSize, Theme.TextSecondary).Row(1, 50, -125);
        kit.Label(button, name + "Price", StarAmounts.FollowersPrice(amount) + " stars", Theme.BodySize - 4, Theme.Gold).Row(0, 60, 45);
        return button;
    }

    private static void PlaceInGrid(UiElement button, int column, int row)
    {
        // Each row starts 220 + 30 = 250 below the one before, so row 2 runs from 1130 to 1350
        // below the top. Each column gives up 15 units at the middle, which leaves the same gap of
        // 30 between columns as between rows.
        var top = -PacksTop - row * (PackHeight + Gap);
        button.AnchorMin = new Vector2(column * 0.5f, 1);
        button.AnchorMax = new Vector2((column + 1) * 0.5f, 1);
        button.OffsetMin = new Vector2(column == 0 ? Theme.Margin : Gap / 2, top - PackHeight);
        button.OffsetMax = new Vector2(column == 0 ? -Gap / 2 : -Theme.Margin, top);
    }
}

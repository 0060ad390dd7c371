/*
 * Builds the shop screen from the balance card down to one button for each entry of StarPacks.All,
 * in that order. Purchases are not started here: the buttons are handed out keyed by product id,
 * the key that a click handler needs to ask the store for the right pack. The balance text is
 * likewise only created here and is written from outside.
 */
using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.Shop;

/// <summary>The star shop: the balance and one button per star pack.</summary>
public sealed class ShopView
{
    public ShopView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.ShopScreen, "Star shop");

        var balance = Shell.Card("ShopBalanceCard", 270, 280);
        kit.Icon(balance, "ShopBalanceIcon", Pictures.Star, Theme.Gold, 130, new Vector2(0, 0.5f), new Vector2(140, 0));
        kit.Label(balance, "ShopBalanceLabel", "Your stars", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .FromTop(50, 60, left: 260);
        // The "0" is a placeholder until the balance is written.
        StarsText = kit.Label(balance, ElementNames.ShopStarsText, "0", Theme.TitleSize + 24, Theme.TextPrimary, TextAlign.Left)
            .FromTop(110, 120, left: 260);
        StarsText.Bold = true;

        kit.Label(Shell.Content, "ShopPacksHeading", "Star packs", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(600, 80, Theme.Margin, Theme.Margin).Bold = true;
        // Each button is 170 high with a gap of 30, so the packs start at 710, 910, 1110 and so
        // on.
        var rows = new RowsFromTop(top: 710, gap: 30, left: Theme.Margin, right: Theme.Margin);
        var buttons = new Dictionary<string, Button>();
        // Add throws on a repeated product id, so the ids in StarPacks.All must be unique.
        foreach (var pack in StarPacks.All) buttons.Add(pack.ProductId, rows.Next(PackButton(kit, Shell.Content, pack), 170));
        PackButtons = buttons;
    }

    public ScreenShell Shell { get; }
    public Text StarsText { get; }

    /// <summary>The purchase button of each pack, by its product id.</summary>
    public IReadOnlyDictionary<string, Button> PackButtons { get; }

    private static Button PackButton(SceneKit kit, UiElement parent, StarPack pack)
    {
        var name = ElementNames.StarPack(pack.Stars);
        var button = parent.Add(new Button(name, Theme.Surface, Theme.Radius));
        kit.Icon(button, name + "Icon", Pictures.Star, Theme.Gold, 80, new Vector2(0, 0.5f), new Vector2(90, 0));
        var stars = kit.Label(button, name + "Stars", $"{pack.Stars} stars", Theme.BodySize + 4, align: TextAlign.Left);
        stars.Bold = true;
        if (pack.ProductId == StarPacks.BestValue)
        {
            // Two lines share the height of 170: the stars from 25 to 95 and the tag from 95 to
            // 145, which leaves 25 above and below. Without a tag, the stars run from 50 to 120
            // with 50 on either side.
            stars.FromTop(25, 70, left: 170);
            kit.Label(button, name + "Tag", "Best value", Theme.LeastSize, Theme.Gold, TextAlign.Left).FromTop(95, 50, left: 170);
        }
        else
        {
            stars.FromTop(50, 70, left: 170);
        }

        // Not a raycast target, so a press on the price plate reaches the button under it.
        var price = button.Add(new Image(name + "Price", Theme.Accent, 50) { RaycastTarget = false });
        price.Place(new Vector2(1, 0.5f), new Vector2(250, 100), new Vector2(-160, 0));
        kit.Label(price, name + "PriceText", pack.Price, Theme.BodySize - 4).Stretch().Bold = true;
        return button;
    }
}

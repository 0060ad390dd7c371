/*
 * Holds the star packs and builds the shop screen from them. Products turns the list into store
 * products and Build makes a button for each entry, so a pack added to the list reaches both. A
 * tap goes straight from the button to the environment's in-app store, while the returned state
 * receives the balance text and the packs.
 */
using System.Numerics;
using Plumora.Platform;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Screens;

namespace Plumora.Scene;

/// <summary>The star shop: the balance and one button per star pack, each starting a purchase in the in-app store.</summary>
public static class ShopScreen
{
    /// <summary>
    /// The order here is the order on screen. The star count also forms the element names, such as
    /// Pack100, so two packs with equal counts would share names.
    /// </summary>
    internal static readonly StarPack[] Packs =
    {
        new("app.plumora.stars100", 100, "$0.99"),
        new("app.plumora.stars500", 500, "$3.99"),
        new("app.plumora.stars1200", 1200, "$7.99"),
        new("app.plumora.stars3000", 3000, "$16.99"),
    };

    /// <summary>
    /// Must equal a ProductId in Packs; if none matches, no button gets the tag and nothing reports
    /// it.
    /// </summary>
    private const string BestValue = "app.plumora.stars3000";

    /// <summary>The packs as the store lists them.</summary>
    public static IEnumerable<StoreProduct> Products => Packs.Select(p => new StoreProduct(p.ProductId, $"{p.Stars} stars", p.Price));

    public static ShopState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Shop", "Star shop");

        var balance = shell.Card("ShopBalanceCard", 270, 280);
        kit.Icon(balance, "ShopBalanceIcon", Pictures.Star, Theme.Gold, 130, new Vector2(0, 0.5f), new Vector2(140, 0));
        kit.Label(balance, "ShopBalanceLabel", "Your stars", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .FromTop(50, 60, left: 260);
        // Shows 0 until the state, which holds this text, writes the balance.
        var starsText = kit.Label(balance, "ShopStarsText", "0", Theme.TitleSize + 24, Theme.TextPrimary, TextAlign.Left)
            .FromTop(110, 120, left: 260);
        starsText.Bold = true;

        kit.Label(shell.Content, "ShopPacksHeading", "Star packs", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(600, 80, Theme.Margin, Theme.Margin).Bold = true;
        // Buttons are 170 high and 200 apart, leaving gaps of 30. With four packs the tops are
        // 710, 910, 1110 and 1310, so the last one ends at 1480.
        for (var i = 0; i < Packs.Length; i++) PackButton(kit, shell.Content, Packs[i], 710 + i * 200);

        return shell.Attach(new ShopState { _starsText = starsText, _packs = Packs });
    }

    private static void PackButton(SceneKit kit, UiElement parent, StarPack pack, float top)
    {
        var name = "Pack" + pack.Stars;
        var button = parent.Add(new Button(name, Theme.Surface, Theme.Radius)).FromTop(top, 170, Theme.Margin, Theme.Margin);
        kit.Icon(button, name + "Icon", Pictures.Star, Theme.Gold, 80, new Vector2(0, 0.5f), new Vector2(90, 0));
        var stars = kit.Label(button, name + "Stars", $"{pack.Stars} stars", Theme.BodySize + 4, align: TextAlign.Left);
        stars.Bold = true;
        // The tagged pack has two lines, at 25 to 95 and 95 to 145. The others have one line at 50
        // to 120, centred in the height of 170.
        if (pack.ProductId == BestValue)
        {
            stars.FromTop(25, 70, left: 170);
            kit.Label(button, name + "Tag", "Best value", Theme.SmallSize - 4, Theme.Gold, TextAlign.Left).FromTop(95, 50, left: 170);
        }
        else
        {
            stars.FromTop(50, 70, left: 170);
        }

        // Not a raycast target, so a tap on the price badge still counts for the button beneath
        // it.
        var price = button.Add(new Image(name + "Price", Theme.Accent, 50) { RaycastTarget = false });
        price.Place(new Vector2(1, 0.5f), new Vector2(250, 100), new Vector2(-160, 0));
        kit.Label(price, name + "PriceText", pack.Price, Theme.BodySize - 4).Stretch().Bold = true;
        // The store is looked up at the tap, not while building; with none set, the tap does
        // nothing.
        button.Clicked += () => AppEnvironment.Current.InAppStore?.Purchase(pack.ProductId);
    }
}

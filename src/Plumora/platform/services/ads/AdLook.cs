/*
 * Holds the colours and builds the pieces that the banner and the full-screen ads share. Each
 * helper adds its elements to the given parent and returns the one the caller still has to fill or
 * wire up: buttons come without a click handler and the network text comes empty. Element names
 * are derived from the name passed in, and other code looks elements up by them.
 */
using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Platform.Services.Ads;

/// <summary>The ad networks' own look, apart from the app's: light banners, dark full-screen ads, a yellow "Ad" badge.</summary>
internal static class AdLook
{
    public static readonly Rgba BannerBackground = Rgba.Hex(0xF7F7F9);
    public static readonly Rgba FullScreenBackground = Rgba.Hex(0x0B0B0E);
    public static readonly Rgba Panel = Rgba.Hex(0x1E1F26);
    public static readonly Rgba Ink = Rgba.Hex(0x1B1B1F);
    public static readonly Rgba InkSecondary = Rgba.Hex(0x6B6E78);
    public static readonly Rgba Light = Rgba.Hex(0xFFFFFF);
    public static readonly Rgba LightSecondary = Rgba.Hex(0xA9ACB6);
    public static readonly Rgba Badge = Rgba.Hex(0xF5B700);
    public static readonly Rgba Action = Rgba.Hex(0x2F6FEB);
    public static readonly Rgba Track = Rgba.Hex(0x3A3C46);

    public const string NetworkSuffix = "Network";

    /// <summary>The "Ad" mark every ad carries.</summary>
    public static Image AddBadge(UiElement parent, string name, float height)
    {
        // Corner and font scale with the height: 60 gives a radius of 12 and a font size of 37.2.
        // The image ignores the pointer, so a tap on it can reach the ad beneath.
        var badge = parent.Add(new Image(name, Badge, height * 0.2f) { RaycastTarget = false });
        // The banner strip finds this text by its full name in order to resize it, so the suffix
        // must stay in step with that lookup.
        var text = badge.Add(new Text(name + "Text", "Ad", height * 0.62f, Ink) { Bold = true });
        text.Stretch();
        return badge;
    }

    /// <summary>The badge and the network's name along the top of a full-screen ad.</summary>
    public static Text AddHeader(UiElement parent, string namePrefix)
    {
        // 72 is the left margin and 48 half the badge's width, as the offset is to its centre; the
        // badge ends at 168.
        AddBadge(parent, namePrefix + "Badge", 60).Place(new Vector2(0, 1), new Vector2(96, 60), new Vector2(72 + 48, -110));
        var network = parent.Add(new Text(namePrefix + NetworkSuffix, "", 40, LightSecondary, TextAlign.Left));
        network.AnchorMin = new Vector2(0, 1);
        network.AnchorMax = new Vector2(1, 1);
        // The text runs from 75 to 145 below the top, centred on 110 like the badge, and starts 32
        // units after it.
        network.OffsetMin = new Vector2(200, -145);
        // Stops 220 short of the right edge; the close button reaches 170 in, which leaves a gap
        // of 50.
        network.OffsetMax = new Vector2(-220, -75);
        return network;
    }

    public static Button AddCloseButton(UiElement parent, string name)
    {
        // A radius of 60 is half the 120-unit side, which makes the button round.
        var close = parent.Add(new Button(name, Panel, 60));
        close.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-110, -110));
        close.Add(new Image(name + "Icon", Light) { Picture = Pictures.Close, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56));
        return close;
    }

    public static Button AddActionButton(UiElement parent, string name)
    {
        var action = parent.Add(new Button(name, Action, 75));
        action.Row(0, 150, 260, 120);
        action.Add(new Text(name + "Label", "Learn more", 48, Light) { Bold = true }).Stretch();
        return action;
    }
}

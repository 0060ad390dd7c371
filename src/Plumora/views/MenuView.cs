/*
 * Builds the bottom bar from a table of tabs and recolours each tab when its toggle changes.
 * Navigation is not done here: callers use Toggles to react to a choice. The shared ToggleGroup
 * ties the tabs together.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Views;

/// <summary>The bottom menu: five tabs in a one-on-at-a-time group, each an icon over a label.</summary>
public sealed class MenuView
{
    /// <summary>
    /// The order here sets both the position on the bar and the index in Toggles, so reordering
    /// entries changes what an index means to callers.
    /// </summary>
    private static readonly (string Name, string Label, string Picture)[] Tabs =
    {
        (ElementNames.EarnTab, "Earn", Pictures.Star),
        (ElementNames.FollowersTab, "Followers", Pictures.People),
        (ElementNames.LikesTab, "Likes", Pictures.Heart),
        (ElementNames.ShopTab, "Shop", Pictures.Cart),
        (ElementNames.SettingsTab, "Settings", Pictures.Gear),
    };

    public MenuView(SceneKit kit, UiElement panel)
    {
        var bar = panel.Add(new Image(ElementNames.Menu, Theme.Surface) { RaycastTarget = true });
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.OffsetMin = Vector2.Zero;
        bar.OffsetMax = new Vector2(0, Theme.MenuHeight);
        Fader = kit.Fader(bar, 0.3f);
        var group = new ToggleGroup();
        var toggles = new Toggle?[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (name, label, picture) = Tabs[i];
            var toggle = bar.Add(new Toggle(name, Theme.Surface, 0, group));
            // Each tab takes an equal share of the width: with five tabs, index 1 spans 0.2 to
            // 0.4. The float cast matters, as integer division would give 0.
            toggle.AnchorMin = new Vector2(i / (float)Tabs.Length, 0);
            toggle.AnchorMax = new Vector2((i + 1) / (float)Tabs.Length, 1);
            // Icon and caption start in the "off" colours, matching a toggle that has not yet
            // raised ValueChanged.
            var icon = kit.Icon(toggle, name + "Icon", picture, Theme.TextSecondary, 70, new Vector2(0.5f, 0.5f), new Vector2(0, 22));
            var caption = kit.Label(toggle, ElementNames.Label(name), label, Theme.LeastSize, Theme.TextSecondary);
            caption.Row(0, 50, 42);
            // The tab's look follows its state; where it leads is the menu's.
            toggle.ValueChanged += isOn =>
            {
                icon.Color = isOn ? Theme.Accent : Theme.TextSecondary;
                caption.Color = isOn ? Theme.TextPrimary : Theme.TextSecondary;
            };
            toggles[i] = toggle;
        }
        Toggles = toggles;
    }

    /// <summary>The tabs in the menu's order: earn, followers, likes, shop, settings.</summary>
    public Toggle?[] Toggles { get; }

    public CanvasFader Fader { get; }
}

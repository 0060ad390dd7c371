/*
 * Builds the earn screen's elements and exposes them as properties; what the tabs, buttons and
 * faders do is decided by the screen that uses them. The constructor creates the shell first,
 * because the balance card, tabs, panels and tutorial all attach to it. Two panels share one area
 * below the tabs, one for tasks and one for free stars, each with its own fader. The only
 * behaviour kept here is visual: the star's pop and the colours of the tabs.
 */
using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens.Earn;

/// <summary>The earn screen: the balance, two tabs (tasks and free stars) and a short tutorial.</summary>
public sealed class TasksView
{
    /// <summary>
    /// Distances from the top of the content, stacked by hand: the balance card is 190 high and
    /// ends at 440, the tabs run from 470 to 600 and the panels start at 640. Changing one height
    /// means moving what lies below it.
    /// </summary>
    private const float BalanceTop = 250;
    private const float TabsTop = 470;
    private const float TabsHeight = 130;
    private const float PanelTop = 640;
    private const float PanelBottom = 50;

    private static readonly string[] TutorialLines =
    {
        "1. Tap Like or Follow: TikTok opens the video or the profile.",
        "2. Like the video or follow the account there.",
        "3. Come back to Plumora: your stars arrive a moment later.",
        "4. Not your thing? Skip it. Free stars: one video a minute.",
    };

    public TasksView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.EarnScreen, "Earn stars");
        (StarsText, StarsAnimation, BalanceButton) = BuildBalance(kit, scene);

        // Both panels must exist before the cards and faders that are built on them.
        var tasksPanel = Panel(ElementNames.EarnTasksPanel);
        var rewardPanel = Panel(ElementNames.EarnRewardPanel);
        (TasksToggle, RewardToggle) = BuildTabs(kit);
        TaskCard = new BoosterTaskView(kit, tasksPanel);
        // Fills the same panel as the task card, so only one of the two should show;
        // TasksState.LoadTask switches between them.
        NoTasks = BuildNoTasks(kit, tasksPanel);
        RewardCounter = new RewardCounterView(kit, rewardPanel);
        // The tasks panel starts visible to agree with TasksState.Init, which turns the tasks tab
        // on and shows this panel first.
        TasksFader = kit.Fader(tasksPanel, Theme.ScreenFadeTime, visible: true);
        RewardFader = kit.Fader(rewardPanel, Theme.ScreenFadeTime);

        TutorialButton = kit.HelpButton(Shell.Content, ElementNames.EarnTutorialButton);
        (TutorialFader, TutorialClose) = BuildTutorial(kit);
    }

    public ScreenShell Shell { get; }
    public Button BalanceButton { get; }
    public Text StarsText { get; }
    public AnimationPlayer StarsAnimation { get; }
    public Toggle TasksToggle { get; }
    public Toggle RewardToggle { get; }
    public CanvasFader TasksFader { get; }
    public CanvasFader RewardFader { get; }
    public BoosterTaskView TaskCard { get; }
    public UiElement NoTasks { get; }
    public RewardCounterView RewardCounter { get; }
    public Button TutorialButton { get; }
    public CanvasFader TutorialFader { get; }
    public Button TutorialClose { get; }

    private (Text Stars, AnimationPlayer Animation, Button Open) BuildBalance(SceneKit kit, SceneGraph scene)
    {
        var card = Shell.Card("EarnBalance", BalanceTop, 190);
        // Shared by the icon and its animation, so that the pop starts from and returns to the
        // size the icon was built with.
        var starSize = new Vector2(110, 110);
        var star = kit.Icon(card, "EarnStarsIcon", Pictures.Star, Theme.Gold, starSize.X, new Vector2(0, 0.5f), new Vector2(120, 0));
        var stars = kit.Label(card, ElementNames.EarnStars, "0", 80, Theme.TextPrimary, TextAlign.Left);
        stars.Bold = true;
        stars.Stretch(210, 0, 300, 0);
        kit.Label(card, "EarnStarsCaption", "your stars", Theme.SmallSize, Theme.TextSecondary, TextAlign.Right).Stretch(600, 0, 64, 0);
        // The whole card opens the star history.
        var open = card.Add(new Button(ElementNames.EarnBalanceButton, Theme.Surface.WithAlpha(0), Theme.Radius * 1.5f)).Stretch();

        // A short pop of the star on every credit: it swells and flashes white, then settles.
        var clip = new AnimationClip("starsView", 0.45f, progress =>
        {
            // Half a sine wave: 0 at the start, 1 halfway, about 0 at the end. The star's side
            // therefore goes from 110 to 154 and back. Place sets the position as well as the
            // size, so the anchor and the offset of 120 must equal those given to the icon above,
            // or the star would jump.
            var pop = MathF.Sin(MathF.PI * progress);
            star.Place(new Vector2(0, 0.5f), starSize * (1 + 0.4f * pop), new Vector2(120, 0));
            star.Color = Blend(Theme.Gold, Theme.TextPrimary, pop);
        });
        // TasksState rewinds this clip by its name, "starsView", before each play, so the name
        // must be the same in both classes.
        var animation = scene.Add(new AnimationPlayer(kit.Loop.Clock, clip));
        kit.Loop.Register(animation);
        return (stars, animation, open);
    }

    private (Toggle Tasks, Toggle Reward) BuildTabs(SceneKit kit)
    {
        var bar = Shell.Content.Add(new Image("EarnTabs", Theme.SurfaceRaised, TabsHeight / 2) { RaycastTarget = false });
        // The row is given by its middle: 470 + 130 / 2 puts it 535 below the top. The same half
        // height, 65, is the corner radius, which makes the ends round.
        bar.Row(1, TabsHeight, -TabsTop - TabsHeight / 2, Theme.Margin);
        // Both tabs join one group. Each panel fades on its own toggle's change, so the panels
        // swap properly only if turning one tab on turns the other off.
        var group = new ToggleGroup();
        return (Tab(kit, bar, group, ElementNames.EarnTasksTab, "Tasks", 0), Tab(kit, bar, group, ElementNames.EarnRewardTab, "Free stars", 1));
    }

    private static Toggle Tab(SceneKit kit, UiElement bar, ToggleGroup group, string name, string label, int index)
    {
        var inset = 10f;
        var toggle = bar.Add(new Toggle(name, Theme.SurfaceRaised, TabsHeight / 2 - inset, group));
        // Each tab takes half the bar by its index: 0 spans 0 to 0.5 and 1 spans 0.5 to 1. The
        // inset of 10 on each side leaves 20 between them, and the radius shrinks by the same 10
        // to follow the bar's curve.
        toggle.AnchorMin = new Vector2(index * 0.5f, 0);
        toggle.AnchorMax = new Vector2((index + 1) * 0.5f, 1);
        toggle.OffsetMin = new Vector2(inset, inset);
        toggle.OffsetMax = new Vector2(-inset, -inset);
        // Built in the colours of a tab that is off. The lit look comes only from ValueChanged, so
        // the first tab has to be switched on after this handler is attached.
        var caption = kit.Label(toggle, ElementNames.Label(name), label, Theme.BodySize, Theme.TextSecondary);
        caption.Stretch();
        // The tab's look follows its state; what switching does is the screen's.
        toggle.ValueChanged += isOn =>
        {
            toggle.Color = isOn ? Theme.Accent : Theme.SurfaceRaised;
            caption.Color = isOn ? Theme.TextPrimary : Theme.TextSecondary;
            caption.Bold = isOn;
        };
        return toggle;
    }

    private UiElement Panel(string name)
    {
        var panel = Shell.Content.Add(new UiElement(name));
        // Both panels get the same rectangle and lie over each other; their faders decide which
        // one is seen.
        panel.Stretch(Theme.Margin, PanelBottom, Theme.Margin, PanelTop);
        return panel;
    }

    private static Image BuildNoTasks(SceneKit kit, UiElement panel)
    {
        var noTasks = panel.Add(new Image(ElementNames.EarnNoTasks, Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        noTasks.Stretch();
        kit.Icon(noTasks, "EarnNoTasksIcon", Pictures.Star, Theme.TextSecondary, 200, new Vector2(0.5f, 0.5f), new Vector2(0, 190));
        kit.Label(noTasks, ElementNames.EarnNoTasksText, "No tasks right now. New orders from other users show up here.",
            Theme.BodySize, Theme.TextSecondary).Row(0.5f, 200, -60, 64);
        // Hidden until a search for a task comes back empty, so the message does not flash up
        // before the first one.
        noTasks.SetActive(false);
        return noTasks;
    }

    private (CanvasFader Fader, Button Close) BuildTutorial(SceneKit kit)
    {
        // Attached to the shell's root rather than its content, and stretched, so the scrim spans
        // the whole screen.
        var overlay = Shell.Root.Add(new Backdrop(ElementNames.EarnTutorial, Theme.Scrim));
        overlay.Stretch();
        var card = overlay.Add(new Image("EarnTutorialCard", Theme.Surface, Theme.Radius * 1.5f));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(936, 1060));
        var heading = kit.Label(card, ElementNames.EarnTutorialHeading, "How earning works", Theme.HeadingSize);
        heading.Bold = true;
        heading.Row(1, 80, -100, 60);
        var close = kit.Button(card, ElementNames.EarnTutorialClose, "Got it");
        close.Row(0, Theme.ControlHeight, 120, 64);
        // The rows run from 140 to 870, which is 730 for four rows of 150 and leaves 130 for the
        // gaps. A fifth line would need 750 and not fit. The 1060 is the card's height, so change
        // both together.
        var lines = RowsFromTop.Evenly(top: 140, bottom: 1060 - 190, TutorialLines.Length, rowHeight: 150, left: 64, right: 64);
        for (var i = 0; i < TutorialLines.Length; i++)
            lines.Next(kit.Label(card, ElementNames.EarnTutorialLine(i + 1), TutorialLines[i], Theme.BodySize - 4, Theme.TextSecondary, TextAlign.Left), 150);
        // Must be the same button that is returned as TutorialClose, as that is the one the screen
        // listens to.
        overlay.DismissButton = close;
        return (kit.Fader(overlay, Theme.ScreenFadeTime), close);
    }

    /// <summary>
    /// Mixes each channel in a straight line: amount 0 gives the first colour, 1 the second.
    /// Fractions are cut off, so 200 to 255 at 0.5 gives 227. Keep amount between 0 and 1, or a
    /// channel may leave the range of a byte.
    /// </summary>
    private static Rgba Blend(Rgba from, Rgba to, float amount) => new(
        (byte)(from.R + (to.R - from.R) * amount),
        (byte)(from.G + (to.G - from.G) * amount),
        (byte)(from.B + (to.B - from.B) * amount),
        (byte)(from.A + (to.A - from.A) * amount));
}

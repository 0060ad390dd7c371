/*
 * Builds the element tree of the earn screen and returns the TasksState that drives it. Build
 * makes the shell, then the balance card, the two panels, the tab bar that chooses between them
 * and the tutorial overlay; the helpers return the elements that change later. Those go into the
 * state through its initializer, and only then can the tutorial's close button be connected to the
 * state. Element names are written here as literals and have to match the values in ElementNames.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Screens;
using Plumora.Shell;

namespace Plumora.Scene;

/// <summary>The earn screen: the balance, two tabs (tasks and free stars) and a short tutorial.</summary>
public static class EarnScreen
{
    /// <summary>
    /// Distances down from the top that depend on one another: the balance card ends at 250 + 190 =
    /// 440, the tabs run from 470 to 600 and the panels start at 640. Growing one means shifting
    /// those below it.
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

    public static TasksState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Earn", "Earn stars");
        var (starsText, starsAnimation) = BuildBalance(kit, scene, shell);

        var tasksPanel = Panel(shell, "EarnTasksPanel");
        var rewardPanel = Panel(shell, "EarnRewardPanel");
        var (tasksToggle, rewardToggle) = BuildTabs(kit, shell);
        var taskView = TaskCardScene.Build(kit, tasksPanel);
        var noTasks = BuildNoTasks(kit, tasksPanel);
        var rewardCounter = RewardPanelScene.Build(kit, rewardPanel);

        var tutorialButton = shell.Content.Add(new Button("EarnTutorialButton", Theme.SurfaceRaised, 55));
        tutorialButton.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-Theme.Margin - 55, -150));
        kit.Icon(tutorialButton, "EarnTutorialButtonIcon", Pictures.Question, Theme.TextPrimary, 64, new Vector2(0.5f, 0.5f));
        var (tutorialFader, tutorialClose) = BuildTutorial(kit, shell);

        // The tasks fader is the one told to start visible, because both panels fill the same
        // rectangle and would otherwise be drawn over each other.
        var state = shell.Attach(new TasksState
        {
            _starsViewAnimation = starsAnimation,
            _taskView = taskView,
            _noTasks = noTasks,
            _starsText = starsText,
            _tutorialButton = tutorialButton,
            _tutorialFader = tutorialFader,
            _rewardCounter = rewardCounter,
            _tasksFader = kit.Fader(tasksPanel, Theme.ScreenFadeTime, visible: true),
            _rewardFader = kit.Fader(rewardPanel, Theme.ScreenFadeTime),
            _tasksToggle = tasksToggle,
            _rewardToggle = rewardToggle,
        });
        tutorialClose.Clicked += state.HideTutorial;
        return state;
    }

    private static (Text Stars, AnimationPlayer Animation) BuildBalance(SceneKit kit, SceneGraph scene, ScreenShell shell)
    {
        var card = shell.Card("EarnBalance", BalanceTop, 190);
        var starSize = new Vector2(110, 110);
        var star = kit.Icon(card, "EarnStarsIcon", Pictures.Star, Theme.Gold, starSize.X, new Vector2(0, 0.5f), new Vector2(120, 0));
        var stars = kit.Label(card, "EarnStars", "0", 80, Theme.TextPrimary, TextAlign.Left);
        stars.Bold = true;
        stars.Stretch(210, 0, 300, 0);
        kit.Label(card, "EarnStarsCaption", "your stars", Theme.SmallSize, Theme.TextSecondary, TextAlign.Right).Stretch(600, 0, 64, 0);

        // A short pop of the star on every credit: it swells and flashes white, then settles.
        var clip = new AnimationClip("starsView", 0.45f, progress =>
        {
            // Half a sine wave: 0 at the start, 1 at progress 0.5 and about 0 again at the end.
            // The star grows from 110 to 110 * 1.4 = 154 units and shrinks back, and the colour
            // follows the same curve, so the clip ends in the look it began with.
            var pop = MathF.Sin(MathF.PI * progress);
            star.Place(new Vector2(0, 0.5f), starSize * (1 + 0.4f * pop), new Vector2(120, 0));
            star.Color = Blend(Theme.Gold, Theme.TextPrimary, pop);
        });
        var animation = scene.Add(new AnimationPlayer(kit.Loop.Clock, clip));
        kit.Loop.Register(animation);
        return (stars, animation);
    }

    private static (Toggle Tasks, Toggle Reward) BuildTabs(SceneKit kit, ScreenShell shell)
    {
        var bar = shell.Content.Add(new Image("EarnTabs", Theme.SurfaceRaised, TabsHeight / 2) { RaycastTarget = false });
        bar.Row(1, TabsHeight, -TabsTop - TabsHeight / 2, Theme.Margin);
        var group = new ToggleGroup();
        return (Tab(kit, bar, group, "EarnTasksTab", "Tasks", 0), Tab(kit, bar, group, "EarnRewardTab", "Free stars", 1));
    }

    private static Toggle Tab(SceneKit kit, UiElement bar, ToggleGroup group, string name, string label, int index)
    {
        var inset = 10f;
        // The radius is 65 - 10 = 55, the bar's own radius less the inset, so the tab's rounded
        // end runs parallel to the bar's.
        var toggle = bar.Add(new Toggle(name, Theme.SurfaceRaised, TabsHeight / 2 - inset, group));
        // Index 0 takes the left half of the bar and index 1 the right half; the two insets that
        // meet in the middle leave 20 units between them. A third tab would need other fractions
        // than 0.5.
        toggle.AnchorMin = new Vector2(index * 0.5f, 0);
        toggle.AnchorMax = new Vector2((index + 1) * 0.5f, 1);
        toggle.OffsetMin = new Vector2(inset, inset);
        toggle.OffsetMax = new Vector2(-inset, -inset);
        var caption = kit.Label(toggle, name + "Label", label, Theme.BodySize, Theme.TextSecondary);
        caption.Stretch();
        // Handles switching off as well as on, since the tab that loses the selection has to go
        // back to the plain look. Both tabs are created in that look.
        toggle.ValueChanged += isOn =>
        {
            toggle.Color = isOn ? Theme.Accent : Theme.SurfaceRaised;
            caption.Color = isOn ? Theme.TextPrimary : Theme.TextSecondary;
            caption.Bold = isOn;
        };
        return toggle;
    }

    private static UiElement Panel(ScreenShell shell, string name)
    {
        var panel = shell.Content.Add(new UiElement(name));
        panel.Stretch(Theme.Margin, PanelBottom, Theme.Margin, PanelTop);
        return panel;
    }

    private static UiElement BuildNoTasks(SceneKit kit, UiElement panel)
    {
        var noTasks = panel.Add(new Image("EarnNoTasks", Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        noTasks.Stretch();
        kit.Icon(noTasks, "EarnNoTasksIcon", Pictures.Star, Theme.TextSecondary, 200, new Vector2(0.5f, 0.5f), new Vector2(0, 190));
        kit.Label(noTasks, "EarnNoTasksText", "No tasks right now. New orders from other users show up at your next start.",
            Theme.BodySize, Theme.TextSecondary).Row(0.5f, 200, -60, 64);
        // It covers the whole tasks panel, where the task card is built too, so it starts inactive
        // and showing it is left to the state.
        noTasks.SetActive(false);
        return noTasks;
    }

    private static (CanvasFader Fader, Button Close) BuildTutorial(SceneKit kit, ScreenShell shell)
    {
        var overlay = shell.Root.Add(new Image("EarnTutorial", Theme.Scrim));
        overlay.Stretch();
        var card = overlay.Add(new Image("EarnTutorialCard", Theme.Surface, Theme.Radius * 1.5f));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(936, 1060));
        var heading = kit.Label(card, "EarnTutorialHeading", "How earning works", Theme.HeadingSize);
        heading.Bold = true;
        heading.Row(1, 80, -100, 60);
        for (var i = 0; i < TutorialLines.Length; i++)
        {
            // The last of the four lines is centred at 240 + 3 * 165 = 735 and ends at 810 of the
            // card's 1060 units. A fifth would reach from 825 to 975 and run into the close
            // button, whose centre is at 1060 - 120 = 940.
            kit.Label(card, "EarnTutorialLine" + (i + 1), TutorialLines[i], Theme.BodySize - 4, Theme.TextSecondary, TextAlign.Left)
                .Row(1, 150, -240 - i * 165, 64);
        }

        var close = kit.Button(card, "EarnTutorialClose", "Got it");
        close.Row(0, Theme.ControlHeight, 120, 64);
        return (kit.Fader(overlay, Theme.ScreenFadeTime), close);
    }

    /// <summary>
    /// Mixes each channel, alpha included, in a straight line. The amount has to stay within 0 to 1
    /// so that the result fits a byte, and the cast drops the fraction: from 10 to 21 at 0.5 gives
    /// 15.5, stored as 15.
    /// </summary>
    private static Rgba Blend(Rgba from, Rgba to, float amount) => new(
        (byte)(from.R + (to.R - from.R) * amount),
        (byte)(from.G + (to.G - from.G) * amount),
        (byte)(from.B + (to.B - from.B) * amount),
        (byte)(from.A + (to.A - from.A) * amount));
}

/*
 * Builds the task card's elements inside the panel it is given and hands out, through read-only
 * properties, those that change or are pressed. The constructor does all the work. Everything
 * hangs from one stretched card, so a single fader covers picture, texts and buttons together. No
 * task is kept and no click handled here.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens.Earn;

/// <summary>The task card: a large picture of the task's kind, the creator's name, an action and a skip button.</summary>
public sealed class BoosterTaskView
{
    public BoosterTaskView(SceneKit kit, UiElement panel)
    {
        var card = panel.Add(new Image(ElementNames.TaskCard, Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        card.Stretch();
        var disc = card.Add(new Image("TaskPictureDisc", Theme.SurfaceRaised, 100) { RaycastTarget = false });
        disc.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -150));
        Picture = kit.Icon(disc, ElementNames.TaskPicture, Pictures.Heart, Theme.Accent, 125, new Vector2(0.5f, 0.5f));
        Creator = kit.Label(card, ElementNames.TaskCreator, "", Theme.HeadingSize);
        Creator.Bold = true;
        Creator.MinFontSize = Theme.SmallSize;
        Creator.Row(1, 80, -300, 48);
        // Which of the creator's videos to like: the end of its link tells one from another.
        Video = kit.Label(card, ElementNames.TaskVideo, "", Theme.SmallSize, Theme.Gold);
        Video.MinFontSize = Theme.LeastSize;
        Video.Row(1, 50, -360, 48);
        kit.Label(card, ElementNames.TaskTip, "Do it in TikTok, then come back here for your stars.", Theme.SmallSize, Theme.TextSecondary)
            .Row(1, 100, -430, 64);
        // Both buttons are measured from the bottom edge and the texts from the top, so a change
        // in panel height moves only the space between them. The caption starts empty because it
        // depends on the task.
        ActionButton = kit.Button(card, ElementNames.TaskAction, "");
        ActionButton.Row(0, Theme.ControlHeight, 250, 64);
        // Found by name, so the name must match the one the button's label carries; otherwise
        // ActionLabel is null.
        ActionLabel = ActionButton.Find<Text>(ElementNames.Label(ElementNames.TaskAction))!;
        SkipButton = kit.Button(card, ElementNames.TaskSkip, "Skip", Theme.SurfaceRaised, Theme.TextSecondary);
        SkipButton.Row(0, 110, 95, 64);
        Fader = kit.Fader(card, 0.2f);
    }

    public Image Picture { get; }
    public Text Creator { get; }
    public Text Video { get; }
    public Button ActionButton { get; }
    public Text ActionLabel { get; }
    public Button SkipButton { get; }
    public CanvasFader Fader { get; }
}

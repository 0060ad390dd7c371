/*
 * Lays out a task card inside the given panel and returns a BoosterTask whose internal fields
 * point at the finished elements. The creator and action texts stay empty here, because
 * BoosterTask writes them when it shows a task. No click handler is attached either: the buttons
 * do nothing until BoosterTask.Init has run.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Screens;

namespace Plumora.Scene;

/// <summary>The task card: a large picture of the task's kind, the creator's name, an action and a skip button.</summary>
public static class TaskCardScene
{
    public static BoosterTask Build(SceneKit kit, UiElement panel)
    {
        var card = panel.Add(new Image("TaskCard", Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        card.Stretch();
        // The radius of 170 is half the 340 side set below, which rounds the square into a circle.
        var disc = card.Add(new Image("TaskPictureDisc", Theme.SurfaceRaised, 170) { RaycastTarget = false });
        disc.Place(new Vector2(0.5f, 1), new Vector2(340, 340), new Vector2(0, -240));
        var view = kit.Icon(disc, "TaskPicture", Pictures.Heart, Theme.Accent, 200, new Vector2(0.5f, 0.5f));
        var creator = kit.Label(card, "TaskCreator", "", Theme.HeadingSize);
        creator.Bold = true;
        creator.Row(1, 90, -480, 48);
        kit.Label(card, "TaskTip", "Do it in TikTok, then come back here for your stars.", Theme.SmallSize, Theme.TextSecondary)
            .Row(1, 110, -580, 64);
        // Must exist before the initializer below, which looks up its label by name and assumes it
        // is found.
        var action = kit.Button(card, "TaskAction", "");
        action.Row(0, Theme.ControlHeight, 260, 64);
        var skip = kit.Button(card, "TaskSkip", "Skip", Theme.SurfaceRaised, Theme.TextSecondary);
        skip.Row(0, 120, 100, 64);
        return new BoosterTask
        {
            _likeSprite = Pictures.Heart,
            _followSprite = Pictures.PersonPlus,
            _view = view,
            _actionButton = action,
            _skipButton = skip,
            _actionButtonText = action.Find<Text>("TaskActionLabel")!,
            _creatorId = creator,
            _canvasFader = kit.Fader(card, 0.2f),
        };
    }
}

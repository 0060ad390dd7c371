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
        var disc = card.Add(new Image("TaskPictureDisc", Theme.SurfaceRaised, 120) { RaycastTarget = false });
        disc.Place(new Vector2(0.5f, 1), new Vector2(240, 240), new Vector2(0, -170));
        var view = kit.Icon(disc, "TaskPicture", Pictures.Heart, Theme.Accent, 150, new Vector2(0.5f, 0.5f));
        var creator = kit.Label(card, "TaskCreator", "", Theme.HeadingSize);
        creator.Bold = true;
        creator.Row(1, 80, -345, 48);
        kit.Label(card, "TaskTip", "Do it in TikTok, then come back here for your stars.", Theme.SmallSize, Theme.TextSecondary)
            .Row(1, 100, -430, 64);
        var action = kit.Button(card, "TaskAction", "");
        action.Row(0, Theme.ControlHeight, 250, 64);
        var skip = kit.Button(card, "TaskSkip", "Skip", Theme.SurfaceRaised, Theme.TextSecondary);
        skip.Row(0, 110, 95, 64);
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

/*
 * Connects each screen's view to the state that runs it. A method takes or builds the view,
 * creates the state with its services in the constructor and the view's elements in internal
 * fields, and passes it to the view's Shell.Attach, which hands the state back. Followers, Likes,
 * Settings and Earn receive a view that SceneBuilder made, as other screens use its buttons; the
 * remaining screens build their own. Menu has no shell, and its result is returned directly.
 */
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Screens.Earn;
using Plumora.Screens.Followers;
using Plumora.Screens.History;
using Plumora.Screens.Likes;
using Plumora.Screens.Orders;
using Plumora.Screens.Settings;
using Plumora.Screens.Shop;
using Plumora.Screens.SignIn;
using Plumora.Session;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Scene;

/// <summary>
/// Makes each screen: its view, and its state given the view's elements and the services it uses. The state
/// wires them in its Init.
/// </summary>
public static class ScreenBuilder
{
    /// <summary>
    /// The initializer fills the fields after the state's constructor has run, so a state's
    /// constructor cannot use them; they are in place by Init. The same holds for each state below.
    /// </summary>
    public static IdleState Idle(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var view = new IdleView(kit, scene, parent);
        return view.Shell.Attach(new IdleState
        {
            _connectionProblem = view.ConnectionProblem,
            _problemText = view.ConnectionText,
            _retrying = view.Retrying,
            _retryButton = view.RetryButton,
            _signOutButton = view.SignOutButton,
        });
    }

    public static AuthState SignIn(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var view = new AuthView(kit, scene, parent);
        return view.Shell.Attach(new AuthState { _nameInputField = view.NameField, _submitButton = view.SubmitButton });
    }

    /// <summary>
    /// The view comes from outside because its MyOrdersButton is also handed to Orders. That button
    /// is not wired here.
    /// </summary>
    public static FollowersState Followers(FollowersView view, IAnalytics analytics)
    {
        return view.Shell.Attach(new FollowersState(analytics)
        {
            _accounNameText = view.NameText,
            _starsAmountText = view.StarsText,
            _packButtons = view.PackButtons,
        });
    }

    /// <summary>
    /// Here too the view's MyOrdersButton is left to Orders. The default picture is taken from
    /// LikesView itself, not from this view, so it does not depend on the instance.
    /// </summary>
    public static LikesState Likes(LikesView view, IAnalytics analytics)
    {
        return view.Shell.Attach(new LikesState(analytics)
        {
            _urlInputField = view.UrlField,
            _likesInputField = view.LikesField,
            _orderButton = view.OrderButton,
            _validVideoPanel = view.VideoPanel,
            _videoImage = view.VideoImage,
            _defaultTexture = LikesView.DefaultPicture,
            _starsText = view.StarsText,
            _priceText = view.PriceText,
            _tutorialFader = view.TutorialFader,
            _tutorialButton = view.TutorialButton,
            _tutorialCloseButton = view.TutorialClose,
        });
    }

    /// <summary>
    /// The view's HistoryButton is not among these fields: SceneBuilder passes it to History as one
    /// of the buttons that open that screen. The referral controls are grouped under view.Referral
    /// but go to the state one by one.
    /// </summary>
    public static SettingsState Settings(SettingsView view, AppEnvironment environment, LinkOpener links, IShareSheet shareSheet)
    {
        return view.Shell.Attach(new SettingsState(links, environment.Clipboard, shareSheet, environment.Analytics, environment.PackageIdentifier)
        {
            _logOutButton = view.LogOutButton,
            _rateButton = view.RateButton,
            _shareButton = view.ShareButton,
            _referralButton = view.ReferralButton,
            _instaButton = view.InstaBonusButton,
            _directInstaButton = view.InstagramButton,
            _telegramButton = view.TelegramButton,
            _referralCodeInputField = view.Referral.Input,
            _referralRedeemButton = view.Referral.Redeem,
            _referralFader = view.Referral.Fader,
            _referralCodeText = view.Referral.CodeText,
            _referralCopyButton = view.Referral.Copy,
            _referralCloseButton = view.Referral.Close,
        });
    }

    /// <summary>
    /// Two helpers are made along with the state: TaskCard turns the card part of the view into a
    /// BoosterTask, and RewardCounter gets its own button and text. Both run on the same loop as
    /// the state. The view's BalanceButton goes to History instead.
    /// </summary>
    public static TasksState Earn(TasksView view, AppEnvironment environment, LinkOpener links)
    {
        return view.Shell.Attach(new TasksState(environment.Loop, environment.Analytics)
        {
            _starsViewAnimation = view.StarsAnimation,
            _taskView = TaskCard(view.TaskCard, environment, links),
            _noTasks = view.NoTasks,
            _starsText = view.StarsText,
            _tutorialButton = view.TutorialButton,
            _tutorialFader = view.TutorialFader,
            _tutorialCloseButton = view.TutorialClose,
            _rewardCounter = new RewardCounter(environment.Loop) { _claimRewardButton = view.RewardCounter.ClaimButton, _infoText = view.RewardCounter.Info },
            _tasksFader = view.TasksFader,
            _rewardFader = view.RewardFader,
            _tasksToggle = view.TasksToggle,
            _rewardToggle = view.RewardToggle,
        });
    }

    /// <summary>
    /// kit.Loop is the environment's loop, since SceneBuilder makes the kit from it; that spares
    /// this method the whole environment. The packs come from StarPacks.All while the buttons come
    /// from the view, so a change to the packs on sale has to be checked against ShopView.
    /// </summary>
    public static ShopState Shop(SceneKit kit, SceneGraph scene, UiElement parent, IInAppStore store, IAnalytics analytics)
    {
        var view = new ShopView(kit, scene, parent);
        return view.Shell.Attach(new ShopState(store, analytics, kit.Loop) { _starsText = view.StarsText, _packs = StarPacks.All, _packButtons = view.PackButtons });
    }

    /// <summary>
    /// The openButtons lie on other screens, not on this view, so the views that own them must be
    /// built before this call.
    /// </summary>
    public static OrdersState Orders(SceneKit kit, SceneGraph scene, UiElement parent, IReadOnlyList<Button> openButtons, AppEnvironment environment,
        UncoveredHints hints)
    {
        var view = new OrdersView(kit, scene, parent);
        // The database is passed as a delegate and read when needed, because the scene is built
        // before StoreStart has opened the store. The state is attached to its shell first and
        // then passed through kit.Ticking, which returns it.
        return kit.Ticking(view.Shell.Attach(new OrdersState(environment.Phone, () => environment.Database, hints)
        {
            _rows = view.Rows,
            _backButton = view.Back,
            _openButtons = openButtons,
            _newerButton = view.Pages.Newer,
            _olderButton = view.Pages.Older,
            _emptyObject = view.Empty,
            _emptyButton = view.EmptyButton,
        }));
    }

    /// <summary>
    /// Built like Orders, with the database again behind a delegate, but its empty state has no
    /// button and it takes no hints. The openButtons belong to the earn and settings views, which
    /// must exist by now.
    /// </summary>
    public static StarsHistoryState History(SceneKit kit, SceneGraph scene, UiElement parent, IReadOnlyList<Button> openButtons, AppEnvironment environment)
    {
        var view = new StarsHistoryView(kit, scene, parent);
        return kit.Ticking(view.Shell.Attach(new StarsHistoryState(environment.Phone, () => environment.Database)
        {
            _rows = view.Rows,
            _backButton = view.Back,
            _openButtons = openButtons,
            _newerButton = view.Pages.Newer,
            _olderButton = view.Pages.Older,
            _emptyObject = view.Empty,
        }));
    }

    /// <summary>
    /// The parent is the main panel and not the screens element, so the menu lies outside the area
    /// that the screens are inset to. SceneBuilder adds the result to the scene itself, as it does
    /// with the states.
    /// </summary>
    public static Menu Menu(SceneKit kit, UiElement panel)
    {
        var view = new MenuView(kit, panel);
        return new Menu { _toggles = view.Toggles, _canvasFader = view.Fader };
    }

    /// <summary>
    /// The _view field gets the card's Picture, not the BoosterTaskView. The two sprites are the
    /// shared pictures for a like and a follow task, and the loop and links are the ones the earn
    /// screen was given.
    /// </summary>
    private static BoosterTask TaskCard(BoosterTaskView view, AppEnvironment environment, LinkOpener links) => new(environment.Loop, links)
    {
        _likeSprite = Pictures.Heart,
        _followSprite = Pictures.PersonPlus,
        _view = view.Picture,
        _actionButton = view.ActionButton,
        _skipButton = view.SkipButton,
        _actionButtonText = view.ActionLabel,
        _creatorId = view.Creator,
        _video = view.Video,
        _canvasFader = view.Fader,
    };
}

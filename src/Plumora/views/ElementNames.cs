/*
 * Gathers the strings that identify UI elements: constants for fixed names, and functions for
 * names that depend on a screen, a button, a row or an amount. The functions only append suffixes,
 * so names form chains such as "Likes", "LikesLoading", "LikesLoadingWheel". ScreenShell,
 * SceneKit, MenuView and ListRowView call these functions while building elements, so a lookup has
 * to compose its name through the same calls. Nothing here checks that names are unique: a new
 * constant must not equal a string that a function can already produce, such as "LikesTitle" from
 * Title(LikesScreen).
 */
using System.Globalization;
using Plumora.Platform.Services.Ads;

namespace Plumora.Views;

/// <summary>
/// The names of the elements that tests and the simulator look up, shared with the views that make
/// them, so that a rename breaks the build instead of a lookup at run time.
/// </summary>
public static class ElementNames
{
    /// <summary>
    /// As constants, these values are copied into each assembly that uses them at compile time, so
    /// changing one takes effect only in assemblies that are rebuilt.
    /// </summary>
    public const string MainPanel = "MainPanel";
    public const string Screens = "Screens";
    public const string Notices = "Notices";
    public const string Ads = "Ads";
    public const string Sheets = "Sheets";
    public const string Hints = "Hints";
    public const string ConnectionNotice = "ConnectionNotice";
    public const string Toast = "Toast";
    public const string ToastText = "ToastText";

    /// <summary>
    /// Screen names double as stems: ScreenShell takes one for the root element and derives the
    /// content, title and loading names from it. Changing "Idle" would therefore also change
    /// "IdleContent", "IdleTitle", "IdleLoading" and the names built on that last one.
    /// </summary>
    public const string IdleScreen = "Idle";
    public const string SignInScreen = "SignIn";
    public const string FollowersScreen = "Followers";
    public const string LikesScreen = "Likes";
    public const string SettingsScreen = "Settings";
    public const string EarnScreen = "Earn";
    public const string ShopScreen = "Shop";
    public const string OrdersScreen = "Orders";
    public const string HistoryScreen = "History";

    public const string Menu = "Menu";
    /// <summary>
    /// MenuView builds two more names from each tab name: "EarnTab" gives "EarnTabIcon" for its
    /// picture and, through Label, "EarnTabLabel" for its caption.
    /// </summary>
    public const string EarnTab = "EarnTab";
    public const string FollowersTab = "FollowersTab";
    public const string LikesTab = "LikesTab";
    public const string ShopTab = "ShopTab";
    public const string SettingsTab = "SettingsTab";

    /// <summary>
    /// Names a container: IdleView puts the connection text, Retry and Sign out inside it and
    /// switches them as a group. IdleStoreProblem below does the same for the store's text and its
    /// two buttons.
    /// </summary>
    public const string IdleConnectionProblem = "IdleConnectionProblem";
    public const string IdleConnectionText = "IdleConnectionText";
    public const string IdleRetry = "IdleRetry";
    public const string IdleSignOut = "IdleSignOut";
    /// <summary>
    /// Belongs to neither problem container; IdleView adds it straight to the screen's content, so
    /// it can show while both of them are hidden.
    /// </summary>
    public const string IdleRetrying = "IdleRetrying";
    public const string IdleStoreProblem = "IdleStoreProblem";
    public const string IdleStoreProblemText = "IdleStoreProblemText";
    public const string IdleStoreRetry = "IdleStoreRetry";
    public const string IdleStoreQuit = "IdleStoreQuit";

    /// <summary>
    /// NoticeScreen uses these three on a canvas of its own, built without a ScreenShell, so
    /// NoticeTitle is a plain constant and not a result of Title().
    /// </summary>
    public const string NoticeTitle = "NoticeTitle";
    public const string NoticeText = "NoticeText";
    public const string NoticeQuit = "NoticeQuit";

    public const string SignInName = "SignInName";
    public const string SignInButton = "SignInButton";

    public const string EarnStars = "EarnStars";
    /// <summary>
    /// A tab within the Earn screen's names, not one of the bottom menu's; the menu's is EarnTab.
    /// </summary>
    public const string EarnTasksTab = "EarnTasksTab";
    public const string EarnRewardTab = "EarnRewardTab";
    public const string EarnTasksPanel = "EarnTasksPanel";
    public const string EarnRewardPanel = "EarnRewardPanel";
    public const string EarnNoTasks = "EarnNoTasks";
    public const string EarnNoTasksText = "EarnNoTasksText";
    public const string EarnTutorial = "EarnTutorial";
    public const string EarnTutorialHeading = "EarnTutorialHeading";
    public const string EarnTutorialButton = "EarnTutorialButton";
    public const string EarnTutorialClose = "EarnTutorialClose";

    public const string TaskCard = "TaskCard";
    public const string TaskPicture = "TaskPicture";
    public const string TaskCreator = "TaskCreator";
    public const string TaskVideo = "TaskVideo";
    public const string TaskTip = "TaskTip";
    public const string TaskAction = "TaskAction";
    public const string TaskSkip = "TaskSkip";

    public const string RewardCard = "RewardCard";
    public const string RewardIcon = "RewardIcon";
    public const string RewardHeading = "RewardHeading";
    public const string RewardHelp = "RewardHelp";
    public const string RewardClaim = "RewardClaim";
    public const string RewardInfo = "RewardInfo";

    public const string LikesUrl = "LikesUrl";
    public const string LikesAmount = "LikesAmount";
    public const string LikesOrder = "LikesOrder";
    public const string LikesVideoPanel = "LikesVideoPanel";
    public const string LikesVideoImage = "LikesVideoImage";
    public const string LikesStars = "LikesStars";
    public const string LikesPrice = "LikesPrice";
    public const string LikesRule = "LikesRule";
    public const string LikesTutorial = "LikesTutorial";
    public const string LikesTutorialCard = "LikesTutorialCard";
    public const string LikesTutorialTitle = "LikesTutorialTitle";
    public const string LikesTutorialButton = "LikesTutorialButton";
    public const string LikesTutorialClose = "LikesTutorialClose";

    public const string FollowersName = "FollowersName";
    public const string FollowersStars = "FollowersStars";
    public const string FollowersMyOrders = "FollowersMyOrders";
    public const string LikesMyOrders = "LikesMyOrders";
    public const string EarnBalanceButton = "EarnBalanceButton";
    public const string SettingsHistoryButton = "SettingsHistoryButton";

    public const string OrdersBack = "OrdersBack";
    public const string OrdersEmpty = "OrdersEmpty";
    public const string OrdersEmptyText = "OrdersEmptyText";
    public const string OrdersEmptyButton = "OrdersEmptyButton";
    /// <summary>
    /// ListPageView receives its button names from the caller, which is why each list screen has
    /// its own Newer and Older pair: OrdersNewer here, HistoryNewer for the history.
    /// </summary>
    public const string OrdersNewer = "OrdersNewer";
    public const string OrdersOlder = "OrdersOlder";

    // The parts of a list row (see RowPart).
    public const string RowIcon = "Icon";
    /// <summary>
    /// These parts are suffixes, not whole names: RowPart puts the screen and place in front, so
    /// "Kind" at place 2 of "Orders" becomes "OrdersRow2Kind". ListRowView also uses the bare part
    /// as a dictionary key, so adding the same label part twice to one row throws.
    /// </summary>
    public const string RowKind = "Kind";
    public const string RowTarget = "Target";
    public const string RowTime = "Time";
    public const string RowTrack = "Track";
    /// <summary>
    /// ListRowView.AddProgress nests the bar in the track and registers only the bar, so
    /// ShowProgress has to be given the bar's part and not the track's.
    /// </summary>
    public const string RowBar = "Bar";
    public const string RowCount = "Count";
    public const string RowState = "State";
    public const string RowAmount = "Amount";

    public const string HistoryBack = "HistoryBack";
    public const string HistoryEmpty = "HistoryEmpty";
    public const string HistoryEmptyText = "HistoryEmptyText";
    public const string HistoryNewer = "HistoryNewer";
    public const string HistoryOlder = "HistoryOlder";

    public const string ShopStarsText = "ShopStarsText";

    public const string SettingsReferralButton = "SettingsReferralButton";
    public const string SettingsShareButton = "SettingsShareButton";
    public const string SettingsInstagramButton = "SettingsInstagramButton";
    public const string SettingsTelegramButton = "SettingsTelegramButton";
    public const string SettingsRateButton = "SettingsRateButton";
    public const string SettingsInstaBonusButton = "SettingsInstaBonusButton";
    public const string SettingsLogOutButton = "SettingsLogOutButton";
    public const string SettingsVersion = "SettingsVersion";
    public const string ReferralView = "ReferralView";
    public const string ReferralCodeText = "ReferralCodeText";
    public const string ReferralCopy = "ReferralCopy";
    public const string ReferralClose = "ReferralClose";
    public const string ReferralCodeInput = "ReferralCodeInput";
    public const string ReferralRedeem = "ReferralRedeem";
    public const string ReferralUsedNote = "ReferralUsedNote";

    /// <summary>
    /// Names the full-screen backdrop that ReferralNotice returns, so whether this element is
    /// active tells whether the notice is showing.
    /// </summary>
    public const string NewReferralNotice = "NewReferralNotice";
    public const string NewReferralTitle = "NewReferralTitle";
    public const string NewReferralText = "NewReferralText";
    public const string NewReferralOk = "NewReferralOk";

    /// <summary>
    /// Passed to the BottomSheet, while the names below go to elements on its card. The card also
    /// holds "PurchaseSheetStore" and "PurchaseSheetNote", written as literals in PurchaseSheet, so
    /// those two strings are taken.
    /// </summary>
    public const string PurchaseSheet = "PurchaseSheet";
    public const string PurchaseSheetTitle = "PurchaseSheetTitle";
    public const string PurchaseSheetPrice = "PurchaseSheetPrice";
    public const string PurchaseSheetConfirm = "PurchaseSheetConfirm";
    public const string PurchaseSheetCancel = "PurchaseSheetCancel";

    public const string ShareSheet = "ShareSheet";
    public const string ShareSheetTitle = "ShareSheetTitle";
    public const string ShareSheetText = "ShareSheetText";
    public const string ShareSheetCopy = "ShareSheetCopy";
    public const string ShareSheetClose = "ShareSheetClose";

    /// <summary>
    /// The ad names take their values from AdElementNames, so a changed value there carries over
    /// here on the next build and the two cannot drift apart.
    /// </summary>
    public const string AdBanner = AdElementNames.Banner;
    public const string AdBannerBadge = AdElementNames.BannerBadge;
    public const string AdInterstitial = AdElementNames.Interstitial;
    public const string AdInterstitialClose = AdElementNames.InterstitialClose;
    public const string AdInterstitialAction = AdElementNames.InterstitialAction;
    public const string AdVideo = AdElementNames.Video;
    public const string AdVideoNetwork = AdElementNames.VideoNetwork;
    public const string AdVideoCountdown = AdElementNames.VideoCountdown;
    public const string AdVideoClose = AdElementNames.VideoClose;
    public const string AdVideoAction = AdElementNames.VideoAction;

    /// <summary>A screen's content, beneath its title and loading indicator.</summary>
    public static string Content(string screen) => screen + "Content";

    /// <summary>A screen's title.</summary>
    public static string Title(string screen) => screen + "Title";

    /// <summary>A screen's loading indicator.</summary>
    public static string Loading(string screen) => screen + "Loading";

    /// <summary>The caption of a loading indicator that has waited a while: what it waits for.</summary>
    public static string WaitCaption(string loading) => loading + "Caption";

    /// <summary>The turning wheel of a loading indicator.</summary>
    public static string Wheel(string loading) => loading + "Wheel";

    /// <summary>The caption of a button.</summary>
    public static string Label(string button) => button + "Label";

    /// <summary>
    /// The number is appended unpadded: 1 gives "EarnTutorialLine1", 10 gives "EarnTutorialLine10".
    /// Match whole names, since the first is a prefix of the second.
    /// </summary>
    public static string EarnTutorialLine(int number) => "EarnTutorialLine" + Number(number);

    public static string LikesTutorialStep(int number) => "LikesTutorialStep" + Number(number);

    /// <summary>What the name of every followers pack starts with, its amount following.</summary>
    public const string FollowersPackPrefix = "Followers";

    /// <summary>
    /// An amount of 500 gives "Followers500". The prefix equals FollowersScreen and also begins
    /// FollowersTab and FollowersName, so a search by prefix alone finds more than packs; what sets
    /// a pack apart is the number that follows.
    /// </summary>
    public static string FollowersPack(int amount) => FollowersPackPrefix + Number(amount);

    /// <summary>
    /// Extends the pack's own name, so 500 gives "Followers500Price". It starts with the pack
    /// prefix too, so code that reads an amount from a name must allow for the suffix.
    /// </summary>
    public static string FollowersPackPrice(int amount) => FollowersPack(amount) + "Price";

    /// <summary>
    /// Uses the stem "Pack" alone, so 500 stars gives "Pack500", which cannot clash with the
    /// followers pack of the same amount.
    /// </summary>
    public static string StarPack(int stars) => "Pack" + Number(stars);

    /// <summary>The row of a list screen at a place on the page, counted from the top.</summary>
    public static string Row(string screen, int place) => screen + "Row" + Number(place);

    /// <summary>A part of a list row, one of the Row... parts below.</summary>
    public static string RowPart(string screen, int place, string part) => Row(screen, place) + part;

    /// <summary>
    /// The invariant culture keeps names independent of the device's language settings, which could
    /// otherwise change the sign of a negative number. No group separators are added: 1500 stays
    /// "1500".
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/*
 * Runs a likes order in two steps: a finished edit of the link field loads the video and fades in
 * the order panel, then a finished edit of the count field, or the order button, places the order.
 * The steps share no local state; the second reads the video and the user from GameData. Init
 * wires the controls, whose fields must be set beforehand.
 */
using System.Globalization;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Screens.Likes;

/// <summary>The likes order screen: a video link, then how many likes to buy for it.</summary>
public sealed class LikesState : BaseState
{
    /// <summary>
    /// Repeats the limit of the order rules, so that the check here and the texts in LikesView use
    /// one number.
    /// </summary>
    public const int MINIMUM_LIKES = OrderLimits.MINIMUM_LIKES;

    internal TextField _urlInputField = null!;
    internal TextField _likesInputField = null!;
    internal Button _orderButton = null!;
    internal CanvasFader _validVideoPanel = null!;
    internal Image _videoImage = null!;
    internal string _defaultTexture = null!;
    internal Text _starsText = null!;
    internal Text _priceText = null!;
    internal CanvasFader _tutorialFader = null!;
    internal Button _tutorialButton = null!;
    internal Button _tutorialCloseButton = null!;

    private readonly IAnalytics _analytics;

    /// <param name="analytics">Where placed orders are counted.</param>
    public LikesState(IAnalytics analytics) => _analytics = analytics;

    /// <summary>
    /// Meant to run once: a second call would subscribe the handlers again, and one finished edit
    /// would then run OnLikesInserted twice with the same text.
    /// </summary>
    public override void Init(AppComponents components)
    {
        base.Init(components);
        // Another device may change the balance while this screen shows it.
        components.ServerCommunicator.AccountChanged += ShowBalance;
        _validVideoPanel.FadeOut(null, false);
        _tutorialButton.Clicked += ShowTutorial;
        _tutorialCloseButton.Clicked += HideTutorial;
        _urlInputField.EndEdit += url => OnUrlInserted(url).Forget(nameof(OnUrlInserted));
        _likesInputField.EndEdit += likes => OnLikesInserted(likes).Forget(nameof(OnLikesInserted));
        _likesInputField.ValueChanged += ShowPrice;
        _orderButton.Clicked += OnOrderClicked;
    }

    public override void Show()
    {
        base.Show();
        _tutorialFader.FadeOut(null, true);
    }

    public override void Hide()
    {
        base.Hide();
        _validVideoPanel.FadeOut(null, false);
    }

    public void ShowTutorial() => _tutorialFader.FadeIn(null, false);

    public void HideTutorial() => _tutorialFader.FadeOut(null, false);

    private async Task OnUrlInserted(string url)
    {
        // Takes away the picture of an earlier video, so that it does not stand for the new link
        // while that loads.
        _videoImage.Picture = _defaultTexture;
        _loadingObject.SetActive(true);
        var accepted = await Components.TikTokCommunicator.LoadVideoData(url.Trim());
        _loadingObject.SetActive(false);
        _urlInputField.Text = "";
        if (!accepted) return;
        // The balance is written before the panel fades in, so the panel does not open with an old
        // number.
        ShowBalance();
        _validVideoPanel.FadeIn(null, false);
    }

    // A press on the button while typing has already ended the edit, and so placed the order.
    private void OnOrderClicked()
    {
        var likes = _likesInputField.Text;
        // OnLikesInserted empties the field before its first await, so if the press has already
        // ended the edit, the text is empty here and no second order is placed.
        if (likes.Length > 0) OnLikesInserted(likes).Forget(nameof(OnLikesInserted));
    }

    private async Task OnLikesInserted(string likes)
    {
        _likesInputField.Text = "";
        _priceText.Content = "";
        var data = GameData.Get();
        if (data.VideoToPromote is not { } video) return;
        // Text that is no whole number stops here, and so does one too large for an int, such as
        // 99999999999.
        if (!TryParseCount(likes, out var count))
        {
            Log.Warning("wtf likes");
            return;
        }
        var user = data.UserData!;
        var price = StarAmounts.LikesPrice(count);
        // A count below the minimum decides the hint even when the stars are short as well. A
        // balance equal to the price is enough.
        if (count < MINIMUM_LIKES || user.StarsAmount < price)
        {
            Hint.ShowHint(count < MINIMUM_LIKES
                ? string.Format(CultureInfo.InvariantCulture, "Minimum amount for likes is {0}!", MINIMUM_LIKES)
                : "You don't have enough stars!");
            return;
        }

        // AddLikeTask takes no arguments, so the count has to be on the shared video object before
        // the call. Nothing is delivered yet, so the likes left start equal to the amount.
        video.LikesAmount = count;
        video.LikesLeft = count;
        _loadingObject.SetActive(true);
        var placed = await TryAddLikeTask();
        _loadingObject.SetActive(false);
        if (placed)
        {
            Hint.ShowHint("Likes are going to be delivered soon!");
            _validVideoPanel.FadeOut(null, false);
            _analytics.LogEvent("videoAddedForLikes");
            Components.AdsManager.ShowInterstitial();
        }
        else
        {
            Hint.ShowHint("Can't add task, please check your internet connection!");
            ShowBalance();
        }
    }

    /// <summary>
    /// Turns an exception into false, so the caller treats it like a refused order and still gets
    /// to switch the loading sign off.
    /// </summary>
    private async Task<bool> TryAddLikeTask()
    {
        try
        {
            return await Components.ServerCommunicator.AddLikeTask();
        }
        catch (Exception e)
        {
            Log.Exception(nameof(OnLikesInserted), e);
            return false;
        }
    }

    /// <summary>
    /// Runs at each change of the text. Empty or unreadable text clears the line; a number below
    /// the minimum, negative ones included, shows the minimum instead of a price.
    /// </summary>
    private void ShowPrice(string likes)
    {
        if (!TryParseCount(likes, out var count)) _priceText.Content = "";
        else if (count < MINIMUM_LIKES) _priceText.Content = string.Create(CultureInfo.InvariantCulture, $"At least {MINIMUM_LIKES} likes");
        else _priceText.Content = string.Create(CultureInfo.InvariantCulture, $"{count} likes cost {StarAmounts.LikesPrice(count)} stars");
    }

    /// <summary>
    /// Needs a signed-in user: UserData must not be null when this runs.
    /// </summary>
    private void ShowBalance() =>
        _starsText.Content = GameData.Get().UserData!.StarsAmount.ToString(CultureInfo.InvariantCulture);

    private static bool TryParseCount(string likes, out int count) =>
        int.TryParse(likes, NumberStyles.Integer, CultureInfo.InvariantCulture, out count);
}

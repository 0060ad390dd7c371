using System.Globalization;
using Plumora.DocDb.Errors;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Screens.Settings;

/// <summary>The account around the orders: referral codes, the Instagram bonus, links, rating, sign-out.</summary>
public sealed class SettingsState : BaseState
{
    public const string INSTA_LINK = "https://www.instagram.com/plumora.app";
    public const string TELEGRAM_BOT = "https://t.me/plumora_app";
    public const string STORE_DETAILS_PAGE = "https://play.google.com/store/apps/details?id=";
    public const string SHARE_TITLE = "Followers & Likes for TikTok";

    internal Button _logOutButton = null!;
    internal Button _rateButton = null!;
    internal Button _shareButton = null!;
    internal Button _referralButton = null!;
    internal Button _instaButton = null!;
    internal Button _directInstaButton = null!;
    internal Button _telegramButton = null!;
    internal TextField _referralCodeInputField = null!;
    internal Button _referralRedeemButton = null!;
    internal CanvasFader _referralFader = null!;
    internal Text _referralCodeText = null!;
    internal Button _referralCopyButton = null!;
    internal Button _referralCloseButton = null!;

    private readonly LinkOpener _links;
    private readonly IClipboard _clipboard;
    private readonly IShareSheet _shareSheet;
    private readonly IAnalytics _analytics;
    private readonly string _storeLink;

    // A second code entered while the first is still being redeemed would be credited too.
    private bool _redeeming;

    /// <param name="links">Opens the store page, Instagram and Telegram.</param>
    /// <param name="clipboard">Takes the copied referral code.</param>
    /// <param name="shareSheet">Shares the app with the referral code.</param>
    /// <param name="analytics">Where the user's choices here are counted.</param>
    /// <param name="packageIdentifier">The app's identifier in the app store, for its store page.</param>
    public SettingsState(LinkOpener links, IClipboard clipboard, IShareSheet shareSheet, IAnalytics analytics, string packageIdentifier)
    {
        _links = links;
        _clipboard = clipboard;
        _shareSheet = shareSheet;
        _analytics = analytics;
        _storeLink = STORE_DETAILS_PAGE + packageIdentifier;
    }

    public override void Init(AppComponents components)
    {
        base.Init(components);
        _logOutButton.Clicked += () => OnLogoutClicked().Forget(nameof(OnLogoutClicked));
        _referralButton.Clicked += OnReferralButtonClick;
        _shareButton.Clicked += OnShareButtonClick;
        _rateButton.Clicked += OnRateButtonClick;
        _referralCopyButton.Clicked += CopyReferralCode;
        _referralCloseButton.Clicked += CloseReferralView;
        _instaButton.Clicked += () => OnOpenInstaClick().Forget(nameof(OnOpenInstaClick));
        _telegramButton.Clicked += () => _links.Open(TELEGRAM_BOT, LinkOpener.TELEGRAM).Forget("OpenTelegram");
        _directInstaButton.Clicked += () => _links.Open(INSTA_LINK, LinkOpener.INSTAGRAM).Forget("OpenInstagram");
        _referralCodeInputField.EndEdit += code => OnReferralCodeEdited(code).Forget(nameof(OnReferralCodeEdited));
        _referralRedeemButton.Clicked += OnRedeemClicked;
    }

    public override void Show()
    {
        base.Show();
        var user = GameData.Get().UserData;
        // The pattern fails for a null user as well, so the bonus is offered only to a loaded
        // account that has not claimed it.
        _instaButton.SetActive(user is { InstaFollowed: false });
        _referralCodeText.Content = user?.ReferralCode ?? "";
        // Closes a referral view left open on the previous visit.
        _referralFader.FadeOut(null, true);
        // The entry is there while no friend's code is recorded; once it is hidden, the "already
        // used" note lying behind it comes into view.
        _referralCodeInputField.SetActive(string.IsNullOrEmpty(user?.UsedReferralCode));
    }

    public void OnReferralButtonClick() => _referralFader.FadeIn(null, false);

    public void CloseReferralView() => _referralFader.FadeOut(null, false);

    public void CopyReferralCode()
    {
        _clipboard.SetText(GameData.Get().UserData?.ReferralCode ?? "");
        Hint.ShowHint("Referral code has been copied to clipboard!");
        _analytics.LogEvent("referralCodeCopied");
    }

    private string ShareText(string? referralCode) =>
        "Hi! Try Plumora app and receive Free Followers & Likes For TikTok! Use my referral code: "
        + referralCode + " and receive " + StarAmounts.REFERRAL_BONUS + " free stars! " + _storeLink;

    private void OnShareButtonClick()
    {
        _shareSheet.Share(SHARE_TITLE, ShareText(GameData.Get().UserData?.ReferralCode));
        _analytics.LogEvent("shareAppClicked");
    }

    private void OnRateButtonClick()
    {
        _links.Open(_storeLink, LinkOpener.STORE_PAGE).Forget(nameof(OnRateButtonClick));
        _analytics.LogEvent("rateAppClicked");
    }

    // A tap on Redeem while the field has the focus has already ended the edit, which redeemed the code or
    // emptied the field; without the focus (after Escape) the tap is what redeems it.
    private void OnRedeemClicked()
    {
        if (_redeeming || _referralCodeInputField.Text.Trim().Length == 0) return;
        OnReferralCodeEdited(_referralCodeInputField.Text).Forget(nameof(OnReferralCodeEdited));
    }

    /// <summary>
    /// Expects a loaded user. A malformed code and the user's own code get the same hint; a valid
    /// one goes to Redeem. While another code is in flight, a valid one is dropped without a hint.
    /// </summary>
    private async Task OnReferralCodeEdited(string refCode)
    {
        var code = refCode.Trim();
        var user = GameData.Get().UserData!;
        if (!Referrals.IsRefCodeValidTemplate(code) || code == user.ReferralCode) Hint.ShowHint("Wrong referral code!");
        else if (!_redeeming) await Redeem(code);
        // Reached after a rejected, a redeemed and a failed code alike, since Redeem handles a
        // server error itself.
        _referralCodeInputField.Text = "";
    }

    private async Task Redeem(string code)
    {
        _redeeming = true;
        _loadingObject.SetActive(true);
        try
        {
            await Components.ServerCommunicator.UseReferralCode(code);
        }
        catch (Exception e)
        {
            _loadingObject.SetActive(false);
            // Through the service, a code no other account owns is refused as it is written.
            Hint.ShowHint(e is StoreRefusedException { Rule: ServiceRules.REFERRAL_CODE_OWNED } ? "Wrong referral code!" : Hint.ForFailure(e));
            Log.Exception(nameof(OnReferralCodeEdited), e);
            return;
        }
        finally
        {
            _redeeming = false;
        }
        _referralCodeInputField.SetActive(false);
        _loadingObject.SetActive(false);
        Hint.ShowHint(string.Format(CultureInfo.InvariantCulture, "You've received {0} stars!", StarAmounts.REFERRAL_BONUS));
        _analytics.LogEvent("UsedReferralCode");
        Components.AdsManager.ShowInterstitial();
    }

    private async Task OnOpenInstaClick()
    {
        // Gone at once, so that a second tap while the link opens cannot earn the bonus twice; a link
        // that did not open earns nothing.
        _instaButton.SetActive(false);
        if (!await _links.Open(INSTA_LINK, LinkOpener.INSTAGRAM))
        {
            _instaButton.SetActive(true);
            return;
        }
        _loadingObject.SetActive(true);
        try
        {
            await Components.ServerCommunicator.InstaFollowed();
        }
        catch (Exception e)
        {
            // Nothing was stored and nothing credited: the button comes back for a retry.
            _instaButton.SetActive(true);
            _loadingObject.SetActive(false);
            Hint.ShowHint(Hint.ForFailure(e));
            Log.Exception(nameof(OnOpenInstaClick), e);
            return;
        }
        _loadingObject.SetActive(false);
        _analytics.LogEvent("OpenedInstaLink");
    }

    private Task OnLogoutClicked() => Components.TikTokCommunicator.SignOut();
}

/*
 * Shows the account and balance, and turns a tap on a pack into an order paid in stars. Init ties
 * each pack button to BuyFollowers, which checks the balance held in GameData, places the order
 * through TryAddFollowers and reports the outcome. UpdateInfo redraws from GameData when the
 * screen shows, when the account changes and after each order attempt.
 */
using System.Globalization;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Screens.Followers;

/// <summary>The followers order screen: the signed-in account, its balance and fixed order packs.</summary>
public sealed class FollowersState : BaseState
{
    internal Text _accounNameText = null!;
    internal Text _starsAmountText = null!;
    /// <summary>
    /// Keyed by the number of followers; must be filled before Init, which goes through it.
    /// </summary>
    internal IReadOnlyDictionary<int, Button> _packButtons = null!;

    private readonly IAnalytics _analytics;

    /// <param name="analytics">Where placed orders are counted.</param>
    public FollowersState(IAnalytics analytics) => _analytics = analytics;

    public override void Init(AppComponents components)
    {
        base.Init(components);
        // Another device may change the balance while this screen shows it.
        components.ServerCommunicator.AccountChanged += UpdateInfo;
        // Each pass has its own amount, so every handler keeps the pack it was made for. Running
        // Init twice would place two orders per tap.
        foreach (var (amount, button) in _packButtons)
            button.Clicked += () => BuyFollowers(amount).Forget(nameof(BuyFollowers));
    }

    public override void Show()
    {
        base.Show();
        UpdateInfo();
    }

    public void UpdateInfo()
    {
        var data = GameData.Get();
        _accounNameText.Content = TikTokName.Shown(data.TikTokUserName ?? "");
        _starsAmountText.Content = (data.UserData?.StarsAmount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public async Task BuyFollowers(int amount)
    {
        // Needs a loaded account, unlike UpdateInfo, which shows 0 without one.
        var user = GameData.Get().UserData!;
        // A balance equal to the price is enough: at a price of 500, 500 passes and 499 stops
        // here.
        if (user.StarsAmount < StarAmounts.FollowersPrice(amount))
        {
            Hint.ShowHint("You don't have enough stars");
            return;
        }
        _loadingObject.SetActive(true);
        var placed = await TryAddFollowers(amount);
        _loadingObject.SetActive(false);
        UpdateInfo();
        if (placed)
        {
            Hint.ShowHint("Followers are gonna be delivered soon!");
            _analytics.LogEvent("addedFollowersTask");
            Components.AdsManager.ShowInterstitial();
        }
        else
        {
            Hint.ShowHint("Something went wrong, check our internet connection!");
        }
    }

    /// <summary>
    /// Turns a failure into false, so that BuyFollowers goes on to hide the loading sign and show
    /// its message.
    /// </summary>
    private async Task<bool> TryAddFollowers(int amount)
    {
        try
        {
            return await Components.ServerCommunicator.AddFollowers(amount);
        }
        catch (Exception e)
        {
            Log.Exception(nameof(BuyFollowers), e);
            return false;
        }
    }
}

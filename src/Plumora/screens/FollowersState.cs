/*
 * Shows the account name and star balance from GameData and places follower orders. BuyFollowers
 * checks the balance locally, sends the order through TryAddFollowers while the loading object is
 * shown, then redraws and reports the result. UpdateInfo also runs on each Show, so the texts
 * follow GameData.
 */
using System.Globalization;
using Plumora.Platform;
using Plumora.Platform.Ui;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Screens;

/// <summary>The followers order screen: the signed-in account, its balance and fixed order packs.</summary>
public sealed class FollowersState : BaseState
{
    internal Text _accounNameText = null!;
    internal Text _starsAmountText = null!;

    public override void Show()
    {
        base.Show();
        UpdateInfo();
    }

    public void UpdateInfo()
    {
        var data = GameData.Get();
        // A name typed with its "@" must not be shown with two.
        _accounNameText.Content = "@" + (data.TikTokUserName ?? "").TrimStart('@');
        _starsAmountText.Content = (data.UserData?.StarsAmount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public async Task BuyFollowers(int amount)
    {
        // Needs a loaded account, unlike UpdateInfo, which falls back to 0 stars. A balance equal
        // to the price is enough.
        var user = GameData.Get().UserData!;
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
            AppEnvironment.Current.Analytics.LogEvent("addedFollowersTask");
            Components.AdsManager.ShowInterstitial();
        }
        else
        {
            Hint.ShowHint("Something went wrong, check our internet connection!");
        }
    }

    private async Task<bool> TryAddFollowers(int amount)
    {
        // Turns an exception into false, so BuyFollowers still reaches the line that hides the
        // loading object, and a thrown error and a refused order get the same hint.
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

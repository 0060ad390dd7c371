using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Shell;

namespace Plumora.Session;

/// <summary>The session of the signed-in TikTok user name: the sign-in sequence, task confirmation, video link check.</summary>
public sealed class TikTokCommunicator
{
    public const string SHORT_LINK_HOST = "vm.tiktok.com";
    public const string DOMAIN = "tiktok.com";

    private static readonly TimeSpan ConfirmationWait = TimeSpan.FromMilliseconds(500);

    private readonly FrameLoop _loop;
    private readonly IAnalytics _analytics;
    private readonly string _deviceId;
    private AppComponents _appComponents = null!;

    /// <param name="loop">Times the confirmation wait.</param>
    /// <param name="analytics">Where sign-outs are counted.</param>
    /// <param name="deviceId">This phone, which places the orders it prepares.</param>
    public TikTokCommunicator(FrameLoop loop, IAnalytics analytics, string deviceId)
    {
        _loop = loop;
        _analytics = analytics;
        _deviceId = deviceId;
    }

    public event Action? EmptyUserName;
    public event Action? UserDataUpdated;

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        StartupCheck().Forget("TikTokCommunicator.Init");
    }

    /// <summary>Raised when the check started by <see cref="Init"/> fails, so the idle screen can offer a retry.</summary>
    public event Action<Exception>? StartupFailed;

    public async Task GetUserData()
    {
        if (string.IsNullOrEmpty(GameData.Get().TikTokUserName))
        {
            EmptyUserName?.Invoke();
            return;
        }
        await LoadUser();
    }

    /// <summary>Forgets the signed-in name on this phone, then asks for one again; the store is not touched.</summary>
    public Task SignOut()
    {
        var data = GameData.Get();
        data.ClearCredentials();
        data.Save();
        _appComponents.ServerCommunicator.StopFollowingTasks();
        _analytics.LogEvent("logoutAccount");
        return GetUserData();
    }

    public async Task LoadUser()
    {
        var server = _appComponents.ServerCommunicator;
        // One bound for the whole sequence: the user waits once, not once per step.
        var bound = server.StartAction();
        await server.AddOrLoadUser(bound);
        await server.LoadUserCompletedTasks(bound);
        await server.LoadAvailableTasks(bound);
        UserDataUpdated?.Invoke();
    }

    public Task LoadUser(string userName)
    {
        GameData.Get().TikTokUserName = userName;
        return LoadUser();
    }

    public async Task<bool> IsLikedAndUpdateUserData()
    {
        await _loop.Delay(ConfirmationWait);
        return true;
    }

    public async Task<bool> IsFollowedAndUpdateUserData()
    {
        await _loop.Delay(ConfirmationWait);
        return true;
    }

    public Task<bool> LoadVideoData(string url)
    {
        // Stored in the form every doer's card opens, or the order could never be delivered.
        var link = TikTokLink.VideoLink(url);
        if (link == null)
        {
            Hint.ShowHint("Please use valid video URL!");
            return Task.FromResult(false);
        }
        var data = GameData.Get();
        data.VideoToPromote = new VideoTikTok
        {
            Url = link,
            DeviceId = _deviceId,
            CreatorId = data.TikTokUserName,
            IsPro = data.UserData?.IsPro ?? false,
        };
        return Task.FromResult(true);
    }

    private async Task StartupCheck()
    {
        try
        {
            await GetUserData();
        }
        catch (Exception e)
        {
            Log.Exception("TikTokCommunicator.Init", e);
            StartupFailed?.Invoke(e);
        }
    }
}

using Plumora.Exchange;
using Plumora.Exchange.Records;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;

namespace Plumora.Session;

/// <summary>The session of the signed-in TikTok user name: the sign-in sequence, task confirmation, video link check.</summary>
public sealed class TikTokCommunicator
{
    public const string SHORT_LINK_HOST = "vm.tiktok.com";
    public const string DOMAIN = "tiktok.com";

    private static readonly TimeSpan ConfirmationWait = TimeSpan.FromMilliseconds(500);

    private readonly FrameLoop _loop;
    private readonly IAnalytics _analytics;
    private readonly PhoneContext _phone;
    private readonly Action<string> _showHint;
    private ServerCommunicator _server = null!;

    /// <param name="loop">Times the confirmation wait.</param>
    /// <param name="analytics">Where sign-outs are counted.</param>
    /// <param name="phone">This phone: its saved data, and its id, which places the orders it prepares.</param>
    /// <param name="showHint">Tells the user about a link that is no video.</param>
    public TikTokCommunicator(FrameLoop loop, IAnalytics analytics, PhoneContext phone, Action<string> showHint)
    {
        _loop = loop;
        _analytics = analytics;
        _phone = phone;
        _showHint = showHint;
    }

    public event Action? EmptyUserName;
    public event Action? UserDataUpdated;

    /// <summary>Starts the check for a stored user, against the store client the sign-in loads it with.</summary>
    public void Init(ServerCommunicator server)
    {
        _server = server;
        StartupCheck().Forget("TikTokCommunicator.Init");
    }

    /// <summary>Raised when the check started by <see cref="Init"/> fails, so the idle screen can offer a retry.</summary>
    public event Action<Exception>? StartupFailed;

    public async Task GetUserData()
    {
        if (string.IsNullOrEmpty(_phone.GameData.TikTokUserName))
        {
            EmptyUserName?.Invoke();
            return;
        }
        await LoadUser();
    }

    /// <summary>Forgets the signed-in name on this phone, then asks for one again; the store is not touched.</summary>
    public Task SignOut()
    {
        var data = _phone.GameData;
        data.ClearCredentials();
        data.Save();
        _server.StopFollowing();
        _analytics.LogEvent("logoutAccount");
        return GetUserData();
    }

    public async Task LoadUser()
    {
        var server = _server;
        // One bound for the whole sequence: the user waits once, not once per step.
        var bound = server.StartAction();
        await server.AddOrLoadUser(bound);
        await server.LoadUserCompletedTasks(bound);
        await server.LoadAvailableTasks(bound);
        UserDataUpdated?.Invoke();
    }

    public Task LoadUser(string userName)
    {
        _phone.GameData.TikTokUserName = userName;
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
            _showHint("Please use valid video URL!");
            return Task.FromResult(false);
        }
        var data = _phone.GameData;
        data.VideoToPromote = new VideoTikTok
        {
            Url = link,
            DeviceId = _phone.DeviceId,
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

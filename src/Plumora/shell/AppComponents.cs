/*
 * Carries the five start-up components as one read-only bundle, so that code given it, such as the
 * menu and the state switcher, can reach the others; the references cannot be replaced after
 * construction, and null is not checked for.
 */
using Plumora.Ads;
using Plumora.Exchange;
using Plumora.Session;

namespace Plumora.Shell;

/// <summary>References to the five long-lived components, made once at start-up and handed to every Init.</summary>
public sealed class AppComponents
{
    public AppComponents(AdsManager adsManager, TikTokCommunicator tikTokCommunicator, StateSwitcher stateSwitcher, Menu menu, ServerCommunicator serverCommunicator)
    {
        AdsManager = adsManager;
        TikTokCommunicator = tikTokCommunicator;
        StateSwitcher = stateSwitcher;
        Menu = menu;
        ServerCommunicator = serverCommunicator;
    }

    public AdsManager AdsManager { get; }
    public TikTokCommunicator TikTokCommunicator { get; }
    public StateSwitcher StateSwitcher { get; }
    public Menu Menu { get; }
    public ServerCommunicator ServerCommunicator { get; }
}

using Plumora.Exchange;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// The line at the top of the window while the store is lost: every screen of a signed-in user depends on it, so
/// it is said over all of them, in the strip above the titles that every screen keeps free.
/// </summary>
public static class ConnectionNotice
{
    public const string TEXT = "Connection lost, restoring…";

    public static Text Add(SceneKit kit, UiElement parent, ServerCommunicator server)
    {
        var line = kit.Label(parent, ElementNames.ConnectionNotice, TEXT, Theme.LeastSize, Theme.Gold);
        line.Row(1, 50, -42, Theme.Margin);
        line.SetActive(false);
        server.ConnectionChanged += () => line.SetActive(server.IsReconnecting);
        return line;
    }
}

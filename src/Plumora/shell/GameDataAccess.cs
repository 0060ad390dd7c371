using Plumora.Exchange.LocalData;
using Plumora.Platform;

namespace Plumora.Shell;

/// <summary>The screens' way to the signed-in user's data: that of the app whose UI thread is running.</summary>
public static class GameDataAccess
{
    extension(GameData)
    {
        public static GameData Get() => AppEnvironment.Current.GameData;
    }
}

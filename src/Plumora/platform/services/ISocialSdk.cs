namespace Plumora.Platform.Services;

/// <summary>The social network SDK that is told when the app was opened.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <param name="onInitialized">Called on the UI thread when initialisation has finished, well or not.</param>
    /// <param name="onHideApp">Called with whether the app is shown when the SDK hides or shows it.</param>
    void Init(Action onInitialized, Action<bool> onHideApp);

    void ActivateApp();
}

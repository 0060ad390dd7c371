using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Scene;

/// <summary>
/// Opens the store off the UI thread while the idle screen spins, then loads the app. A store that does not
/// open is told on the idle screen, with Retry (opens again) and Quit.
/// </summary>
public sealed class StoreStart
{
    // A store that fails at once would make Retry look dead: the trying is shown at least this long.
    private static readonly TimeSpan LeastTrying = TimeSpan.FromSeconds(0.8);

    private readonly PlumoraApp _app;
    private readonly string _storeUrl;
    private readonly Func<Task<IDocumentDatabase>> _open;
    private readonly UiElement _loading;
    private readonly UiElement _retrying;
    private readonly UiElement _problem;
    private readonly Text _problemText;
    private int _attempts;

    public StoreStart(PlumoraApp app, string storeUrl, Func<Task<IDocumentDatabase>> open)
    {
        _app = app;
        _storeUrl = storeUrl;
        _open = open;
        _loading = Find<UiElement>(ElementNames.Loading(ElementNames.IdleScreen));
        _retrying = Find<UiElement>(ElementNames.IdleRetrying);
        _problem = Find<UiElement>(ElementNames.IdleStoreProblem);
        _problemText = Find<Text>(ElementNames.IdleStoreProblemText);
        Find<Button>(ElementNames.IdleStoreRetry).Clicked += () => Open(retry: true).Forget(nameof(StoreStart));
        Find<Button>(ElementNames.IdleStoreQuit).Clicked += () => QuitChosen?.Invoke();
    }

    /// <summary>The user gave up on a store that does not open.</summary>
    public event Action? QuitChosen;

    /// <summary>Whether the store is open and the app loaded.</summary>
    public bool Loaded { get; private set; }

    public void Begin() => _app.Environment.Loop.Invoke(() => Open(retry: false).Forget(nameof(StoreStart)));

    private async Task Open(bool retry)
    {
        _problem.SetActive(false);
        _loading.SetActive(true);
        _retrying.SetActive(retry);
        _attempts++;
        var shownLongEnough = retry ? _app.Environment.Loop.Delay(LeastTrying) : Task.CompletedTask;
        IDocumentDatabase database;
        try
        {
            database = await Task.Run(_open);
        }
        catch (Exception error)
        {
            Log.Warning($"Could not open the store {DocumentDatabase.Redact(_storeUrl)}: {error.GetType().Name}: {error.Message}");
            await shownLongEnough;
            _loading.SetActive(false);
            _retrying.SetActive(false);
            _problemText.Content = OpenProblem.Describe(_storeUrl, error, _attempts);
            _problem.SetActive(true);
            return;
        }
        _retrying.SetActive(false);
        _app.Environment.Database = database;
        Log.Line("Store: " + database.Description);
        _app.Load();
        Loaded = true;
    }

    private T Find<T>(string name) where T : UiElement =>
        _app.Canvas.Find<T>(name) ?? throw new InvalidOperationException($"The idle screen has no {name}");
}

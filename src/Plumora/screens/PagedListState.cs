using Plumora.Exchange;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens;

/// <summary>
/// A screen that lists the account's items newest first, a page of rows at a time: a back control, newer and
/// older pages, and an empty state. It is opened by one tap on the screens it is reached from.
/// </summary>
public abstract class PagedListState<T> : BaseState
{
    internal IReadOnlyList<ListRowView> _rows = null!;
    internal Button _backButton = null!;

    // On the screens this one is reached from: one tap opens it.
    internal IReadOnlyList<Button> _openButtons = null!;
    internal Button _newerButton = null!;
    internal Button _olderButton = null!;
    internal UiElement _emptyObject = null!;

    // "5 min ago" goes stale while the screen is open: the page is filled again now and then.
    private static readonly TimeSpan TimesRefresh = TimeSpan.FromSeconds(10);

    private int _first;
    private DateTime _filledAt;

    // Only a read that worked can tell that there are none.
    private bool _loaded;

    /// <param name="phone">The phone whose items these are; its clock tells how long ago each was.</param>
    protected PagedListState(PhoneContext phone) => Phone = phone;

    protected PhoneContext Phone { get; }

    /// <summary>The items read so far, newest first.</summary>
    protected abstract IReadOnlyList<T> Items { get; }

    /// <summary>Whether there are older items than those read.</summary>
    protected virtual bool HasOlder => false;

    /// <summary>What the user is told when a read failed.</summary>
    protected abstract string LoadFailedHint { get; }

    public override void Init(AppComponents components)
    {
        base.Init(components);
        _backButton.Clicked += () => Components.StateSwitcher.LoadPreviousState();
        foreach (var button in _openButtons) button.Clicked += Open;
        _newerButton.Clicked += () => Turn(-_rows.Count);
        _olderButton.Clicked += () => Older().Forget(nameof(Older));
    }

    public override void Show()
    {
        base.Show();
        _first = 0;
        ShowPage();
    }

    public override void Update()
    {
        if (Active && Phone.UtcNow - _filledAt >= TimesRefresh) ShowPage();
    }

    /// <summary>Switches the state machine to this screen.</summary>
    protected abstract void Open();

    /// <summary>Reads the older items after those read.</summary>
    protected virtual Task ReadOlder() => Task.CompletedTask;

    protected abstract void Fill(ListRowView row, T item, DateTime now);

    /// <summary>Reads with the loading indicator up; after a failed read what was shown stays, and the next visit tries again.</summary>
    protected async Task Load(Func<Task> read)
    {
        _loadingObject.SetActive(true);
        try
        {
            await read();
            _loaded = true;
        }
        catch (Exception e)
        {
            Log.Exception(nameof(Load), e);
            Hint.ShowHint(LoadFailedHint);
        }
        finally
        {
            _loadingObject.SetActive(false);
        }
        ShowPage();
    }

    /// <summary>Reads behind the screens: nothing shows meanwhile, and a failure goes to the log alone.</summary>
    protected async Task LoadQuietly(Func<Task> read)
    {
        try
        {
            await read();
            _loaded = true;
        }
        catch (Exception e)
        {
            Log.Exception(nameof(LoadQuietly), e);
        }
    }

    protected void ShowPage()
    {
        var items = Items;
        var now = Phone.UtcNow;
        _filledAt = now;
        for (var place = 0; place < _rows.Count; place++)
        {
            var index = _first + place;
            _rows[place].Root.SetActive(index < items.Count);
            if (index < items.Count) Fill(_rows[place], items[index], now);
        }
        _emptyObject.SetActive(items.Count == 0 && _loaded);
        _newerButton.SetActive(_first > 0);
        _olderButton.SetActive(_first + _rows.Count < items.Count || HasOlder);
    }

    private async Task Older()
    {
        // The next page is read in full before it is shown: one shown half-filled would be skipped past later.
        if (HasOlder && _first + 2 * _rows.Count > Items.Count) await Load(ReadOlder);
        Turn(_rows.Count);
    }

    private void Turn(int by)
    {
        _first = Math.Clamp(_first + by, 0, Math.Max(0, (Items.Count - 1) / _rows.Count * _rows.Count));
        ShowPage();
    }
}

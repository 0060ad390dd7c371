namespace Plumora.Exchange.Store;

/// <summary>
/// The user's done list as a set, kept in step with the list itself: credits append to it, so a check
/// mostly takes in the new tail only. A list replaced, or changed before its tail (a credit taken back),
/// is taken in again. Items are kept in the form in which two that are one video or creator are equal.
/// </summary>
internal sealed class DoneItems(Func<string, string> identityOf)
{
    private readonly HashSet<string> _items = new(StringComparer.Ordinal);
    private List<string>? _list;
    private int _counted;
    private string? _lastCounted;

    /// <summary>Whether the list, as it is now, holds the item (given in that form).</summary>
    public bool Contains(List<string>? list, string item)
    {
        if (!ReferenceEquals(list, _list) || !TailIsCounted(list)) Reset(list);
        for (; list != null && _counted < list.Count; _counted++) _items.Add(identityOf(_lastCounted = list[_counted]));
        return _items.Contains(item);
    }

    /// <summary>Takes the list in afresh at the next check.</summary>
    public void Reset(List<string>? list = null)
    {
        _items.Clear();
        _list = list;
        _counted = 0;
        _lastCounted = null;
    }

    private bool TailIsCounted(List<string>? list) =>
        list == null || _counted == 0 || (list.Count >= _counted && ReferenceEquals(list[_counted - 1], _lastCounted));
}

using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange;

public sealed partial class ServerCommunicator
{
    public Task AddOrLoadUser() => AddOrLoadUser(StartAction());

    /// <param name="bound">What is left of the sign-in this load is a step of.</param>
    public async Task AddOrLoadUser(ActionBound bound)
    {
        var data = Data;
        var found = await bound.Within(_usersCollection.WhereEqualToAsync(nameof(UserData.DeviceId), DeviceId), "The account's lookup");
        DocumentReference reference;
        if (found.Documents.Count > 0)
        {
            // Should a device have several accounts, the last listed is the one it uses.
            var document = found.Documents[^1];
            reference = document.Reference;
            data.UserData = Decode(document, UserData.FromMap);
        }
        else
        {
            data.UserData = new UserData
            {
                DeviceId = DeviceId,
                StarsAmount = 0,
                ReferralCode = Referrals.CreateRefCode(TikTokNames.Canonical(data.TikTokUserName ?? ""), DeviceId),
                RegistrationDate = TimeStampValue.ServerMarker,
                LastActive = TimeStampValue.ServerMarker,
            };
            reference = await bound.Within(_usersCollection.AddAsync(data.UserData.ToMap()), "Making the account");
        }
        _account.AccountLoaded(reference, data.UserData!);
        FollowAccount(reference);
        data.UserData.LastActive = TimeStampValue.ServerMarker;
        data.Save();
    }

    /// <summary>
    /// Loads or makes the completed-tasks record of the signed-in name, which from then on is kept in canonical
    /// form. Older copies stored names as typed, so the spellings this phone knows (as typed, with the "@", as
    /// its saved record has it) are looked up beside the canonical one; a record found under one of them is used
    /// as it is stored, and a new one is made under the canonical name.
    /// </summary>
    public Task LoadUserCompletedTasks() => LoadUserCompletedTasks(StartAction());

    /// <param name="bound">What is left of the sign-in this load is a step of.</param>
    public async Task LoadUserCompletedTasks(ActionBound bound)
    {
        var data = Data;
        var typed = (data.TikTokUserName ?? "").Trim();
        var name = TikTokNames.Canonical(typed);
        var spellings = new[] { name, typed, "@" + typed.TrimStart('@'), data.UserActionsData?.UserName }
            .Where(spelling => !string.IsNullOrEmpty(spelling) && TikTokNames.AreSame(spelling, name))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var found = await bound.Within(Task.WhenAll(spellings.Select(spelling => _userTasksCollection.WhereEqualToAsync(nameof(UserActionsData.UserName), spelling))),
            "The completed tasks' lookup");
        data.TikTokUserName = name;
        // The canonical spelling first; of several documents of one spelling, the last listed.
        if (found.FirstOrDefault(result => result.Documents.Count > 0)?.Documents[^1] is { } document)
        {
            _account.CompletedTasksLoaded(document.Reference);
            data.UserActionsData = Decode(document, UserActionsData.FromMap);
            data.UserActionsData.DeviceId = DeviceId;
            data.UserActionsData.LastActive = TimeStampValue.ServerMarker;
            return;
        }
        data.UserActionsData = new UserActionsData(name, DeviceId);
        _account.CompletedTasksLoaded(await bound.Within(_userTasksCollection.AddAsync(data.UserActionsData.ToMap()), "Making the completed tasks' record"));
    }

    // A record that cannot be read must stop the sign-in before anything is written over it.
    private static T Decode<T>(DocumentSnapshot document, Func<IReadOnlyDictionary<string, object?>, T> fromMap)
    {
        try
        {
            return fromMap(document.Data);
        }
        catch (FormatException error)
        {
            throw new DamagedRecordException(document.Reference, error);
        }
    }

    private async Task<DocumentReference> FindDocument(CollectionReference collection, ActionBound bound)
    {
        // While the feed follows the collection, every document's size is known without reading it.
        var known = collection == _likesCollection ? _likesFeed.Documents : _followsFeed.Documents;
        var found = known != null ? known.FirstWithRoom : await bound.Within(FirstWithRoom(collection), "The read of the orders");
        if (found != null) return collection.Document(found);
        var empty = collection == _likesCollection ? new VideoTikTok().ToMap() : new FollowTask().ToMap();
        var added = await bound.Within(collection.AddAsync(new Dictionary<string, object?> { [StoreLayout.Tmp] = empty }), "Making a task document");
        // Counted now, so the next order sees it even before the feed brings it.
        known?.Added(added.Id, StoreLayout.Tmp);
        return added;
    }

    private static async Task<string?> FirstWithRoom(CollectionReference collection) =>
        (await collection.GetAsync()).Documents.FirstOrDefault(document => document.Data.Count < MAX_DOCUMENT_SIZE)?.Reference.Id;

    public void NewReferralShowed() => _account.NewReferralShowed();
}

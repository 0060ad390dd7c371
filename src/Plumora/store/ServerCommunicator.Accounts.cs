/*
 * Finds or creates the store documents behind the signed-in user and keeps their references for
 * later updates. AddOrLoadUser looks the account up by device, while LoadUserCompletedTasks looks
 * up the action record by user name, so the name must be known by then. Both put what they loaded
 * into the shared GameData.
 */
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    public async Task AddOrLoadUser()
    {
        var data = GameData.Get();
        var found = await _usersCollection.WhereEqualToAsync(nameof(UserData.DeviceId), DeviceId);
        if (found.Documents.Count > 0)
        {
            foreach (var document in found.Documents)
            {
                // Runs for each match, so with several documents the last one stays in use.
                _userDocumentReference = document.Reference;
                data.UserData = UserData.FromMap(document.Data);
            }
        }
        else
        {
            data.UserData = new UserData
            {
                DeviceId = DeviceId,
                StarsAmount = 0,
                ReferralCode = Referrals.CreateRefCode(data.TikTokUserName ?? "", DeviceId),
                RegistrationDate = TimeStampValue.ServerMarker,
                LastActive = TimeStampValue.ServerMarker,
            };
            _userDocumentReference = await _usersCollection.AddAsync(data.UserData.ToMap());
        }
        // Cloned before LastActive is replaced by the server marker, so the baseline of a loaded
        // account keeps the stored time.
        _userBaseline = data.UserData!.Clone();
        data.UserData.LastActive = TimeStampValue.ServerMarker;
        data.Save();
    }

    public async Task LoadUserCompletedTasks()
    {
        var data = GameData.Get();
        var found = await _userTasksCollection.WhereEqualToAsync(nameof(UserActionsData.UserName), data.TikTokUserName);
        if (found.Documents.Count > 0)
        {
            foreach (var document in found.Documents)
            {
                _userCompletedTasksDocumentReference = document.Reference;
                data.UserActionsData = UserActionsData.FromMap(document.Data);
                // The record is found by name and may carry another device's id, so the copy in
                // memory takes this device's.
                data.UserActionsData.DeviceId = DeviceId;
                data.UserActionsData.LastActive = TimeStampValue.ServerMarker;
            }
            return;
        }
        data.UserActionsData = new UserActionsData(data.TikTokUserName ?? "");
        _userCompletedTasksDocumentReference = await _userTasksCollection.AddAsync(data.UserActionsData.ToMap());
    }

    private async Task LoadUserDocument()
    {
        var found = await _usersCollection.WhereEqualToAsync(nameof(UserData.DeviceId), DeviceId);
        if (found.Documents.Count == 0) throw new InvalidOperationException("This device has no account in the store.");
        _userDocumentReference = found.Documents[0].Reference;
    }

    /// <summary>
    /// Returns the first document with room for another entry, reading the whole collection to find
    /// it. One with exactly MAX_DOCUMENT_SIZE fields counts as full.
    /// </summary>
    private async Task<DocumentReference> FindDocument(CollectionReference collection)
    {
        var documents = await collection.GetAsync();
        foreach (var document in documents.Documents)
            if (document.Data.Count < MAX_DOCUMENT_SIZE) return document.Reference;
        // A new document starts with a blank entry of the collection's own kind under the Tmp key,
        // which counts as one field.
        var empty = collection == _likesCollection ? new VideoTikTok().ToMap() : new FollowTask().ToMap();
        return await collection.AddAsync(new Dictionary<string, object?> { [StoreLayout.Tmp] = empty });
    }

    /// <summary>
    /// Needs loaded user data. The flag is cleared locally first, so the notice is not repeated
    /// while the store update is under way.
    /// </summary>
    public void NewReferralShowed()
    {
        GameData.Get().UserData!.NewReferral = false;
        if (_userDocumentReference == null) return;
        var update = _userDocumentReference.UpdateAsync(new Dictionary<string, object?> { [nameof(UserData.NewReferral)] = false });
        // Reading the exception marks it as observed; the update is not awaited, and its failure
        // stays silent.
        update.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        if (_userBaseline != null) _userBaseline.NewReferral = false;
    }
}

using System.Text.Json;
using Plumora.DocDb.Remote;

namespace Plumora.DocDb.Api;

/// <summary>Calls of the Plumora service beyond the store's own (its app store's, say), over the store's connection and as its device.</summary>
public static class ServiceCalls
{
    /// <summary>Whether the database is reached through the service, so that its other calls can be made.</summary>
    public static bool IsService(this IDocumentDatabase database) => database is Database { Store: RemoteDocumentStore };

    /// <summary>Posts <paramref name="body"/> (JSON) to the service's <paramref name="call"/> and answers its JSON.</summary>
    /// <exception cref="InvalidOperationException">The database is not reached through the service.</exception>
    public static Task<JsonDocument> CallServiceAsync(this IDocumentDatabase database, string call, byte[] body, CancellationToken abandoned = default) =>
        database is Database { Store: RemoteDocumentStore remote }
            ? remote.CallAsync(call, body, abandoned)
            : throw new InvalidOperationException("This database is not reached through the Plumora service.");
}

namespace Plumora.DocDb.Api;

/// <summary>How long the database waits: on one call from the app (all its retries), and on the backend per attempt.</summary>
public sealed record StoreTimeouts
{
    public static StoreTimeouts Default { get; } = new();

    /// <summary>The longest a user waits on one store call, every retry included, before it fails with an error.</summary>
    public TimeSpan CallBound { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long one SQLite attempt waits for another connection's write lock.</summary>
    public TimeSpan SqliteBusyTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long one PostgreSQL statement may run before its connection is given up.</summary>
    public TimeSpan PostgresCommandTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long opening a PostgreSQL connection (network and sign-in) may take.</summary>
    public TimeSpan PostgresConnectTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>How long one call to the Plumora service may take before it is given up.</summary>
    public TimeSpan ServiceCallTimeout { get; init; } = TimeSpan.FromSeconds(5);
}

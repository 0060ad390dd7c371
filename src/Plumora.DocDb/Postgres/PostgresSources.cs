using Npgsql;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// Where a store's connections come from. A connection string may list several hosts (Npgsql's
/// "Host=a:5432,b:5432"): every write, feed read and LISTEN then goes to whichever of them is the primary now,
/// so a standby promoted after a failover takes over without a restart; a read a standby may serve goes to one
/// where there is one. Whatever "Target Session Attributes" the string names, writes need the primary.
/// </summary>
internal sealed class PostgresSources : IAsyncDisposable
{
    private readonly NpgsqlDataSource _built;

    private PostgresSources(NpgsqlDataSource built, NpgsqlDataSource primary, NpgsqlDataSource standby)
    {
        _built = built;
        Primary = primary;
        Standby = standby;
    }

    public NpgsqlDataSource Primary { get; }

    /// <summary>A standby's connections while one is up, else the primary's; with one host, that host's.</summary>
    public NpgsqlDataSource Standby { get; }

    /// <summary>
    /// After a broken connection: drops the idle ones, dead too if their server went away, and with several hosts
    /// what was found of each, so that the next connection looks for the primary afresh instead of taking a standby
    /// promoted meanwhile for a standby until Npgsql's recheck (10 s).
    /// </summary>
    public void Forget()
    {
        _built.Clear();
        (_built as NpgsqlMultiHostDataSource)?.ClearDatabaseStates();
    }

    public static PostgresSources Build(NpgsqlDataSourceBuilder builder) => Of(builder.Build());

    public static PostgresSources Create(NpgsqlConnectionStringBuilder settings) => Of(NpgsqlDataSource.Create(settings));

    public ValueTask DisposeAsync() => _built.DisposeAsync();

    private static PostgresSources Of(NpgsqlDataSource built) => built is NpgsqlMultiHostDataSource hosts
        ? new PostgresSources(built, hosts.WithTargetSession(TargetSessionAttributes.Primary), hosts.WithTargetSession(TargetSessionAttributes.PreferStandby))
        : new PostgresSources(built, built, built);
}

using SQLitePCL;

namespace Plumora.DocDb.Sqlite;

/// <summary>Settings of the SQLite library itself, made once per process before its first connection.</summary>
internal static class SqliteLibrary
{
    private const int ConfigMemoryStatus = 9;

    private static readonly Lazy<int> Configured = new(() =>
    {
        Batteries_V2.Init();
        // SQLite counts every allocation under one lock of the whole process unless told not to: with the phones'
        // reads and listeners on their own connections, the writer spent much of its time waiting for that lock. A
        // library some other code started first keeps its settings (the call is refused then).
        return raw.sqlite3_config(ConfigMemoryStatus, 0);
    });

    public static void Configure() => _ = Configured.Value;
}

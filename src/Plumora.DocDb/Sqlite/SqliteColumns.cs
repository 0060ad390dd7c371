using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// Steps and column reads of a prepared statement, called on SQLite itself with the statement's pointer. Through
/// the provider every call took and gave back the statement's handle (two interlocked operations) and left the
/// runtime's cooperative mode, and each column call took the connection's lock; a read of the order book made
/// some 300,000 of them. The caller keeps the statement's handle alive while it reads, and uses the statement
/// on one thread, as every statement is.
/// </summary>
internal static class SqliteColumns
{
    // The library the provider itself loads.
    private const string Library = "e_sqlite3";
    private const int Null = 5;

    /// <summary>Not a short call: a step reads the file and may wait for a lock, so it leaves cooperative mode.</summary>
    [DllImport(Library, EntryPoint = "sqlite3_step", ExactSpelling = true)]
    public static extern int Step(nint statement);

    [DllImport(Library, EntryPoint = "sqlite3_column_int64", ExactSpelling = true)]
    [SuppressGCTransition]
    public static extern long Int64(nint statement, int column);

    /// <summary>
    /// A text or blob column's bytes, false for SQL NULL, valid until the statement steps again or is reset. The
    /// column's value is taken once (one lock) and its type, bytes and length read from it without a lock.
    /// </summary>
    // Inlined into the row walk, which is compiled optimised from its first call: a start reads the book at once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe bool TryBytes(nint statement, int column, out ReadOnlySpan<byte> bytes)
    {
        var value = ColumnValue(statement, column);
        bytes = default;
        if (ValueType(value) == Null) return false;
        // The pointer first: for a value SQLite must convert, the length is only right after it.
        var start = ValueBlob(value);
        if (start != 0) bytes = new ReadOnlySpan<byte>((void*)start, ValueBytes(value));
        return true;
    }

    [DllImport(Library, EntryPoint = "sqlite3_column_value", ExactSpelling = true)]
    [SuppressGCTransition]
    private static extern nint ColumnValue(nint statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_value_type", ExactSpelling = true)]
    [SuppressGCTransition]
    private static extern int ValueType(nint value);

    [DllImport(Library, EntryPoint = "sqlite3_value_blob", ExactSpelling = true)]
    [SuppressGCTransition]
    private static extern nint ValueBlob(nint value);

    [DllImport(Library, EntryPoint = "sqlite3_value_bytes", ExactSpelling = true)]
    [SuppressGCTransition]
    private static extern int ValueBytes(nint value);
}

using Npgsql;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Postgres;

/// <summary>Which PostgreSQL failures are worth another try, and which leave a commit's outcome unknown.</summary>
internal static class PostgresFailures
{
    private const string SerializationFailure = "40001";
    private const string DeadlockDetected = "40P01";
    private const string TooManyConnections = "53300";
    private const string ConnectionExceptionClass = "08";
    private const string OperatorInterventionClass = "57P";

    /// <summary>The server refused for now, or the connection broke: an attempt that was not committing wrote nothing.</summary>
    public static bool IsTransient(Exception error) => error switch
    {
        PostgresException server => server.SqlState is SerializationFailure or DeadlockDetected or TooManyConnections
            || IsConnectionLoss(server),
        NpgsqlException => true,
        _ => false,
    };

    /// <summary>
    /// Runs the step that commits (COMMIT, or a lone statement in autocommit). Once that has been sent, a
    /// broken connection or a stopped server leaves no way to know whether it landed.
    /// </summary>
    public static async Task<T> CommitAsync<T>(Func<Task<T>> commit)
    {
        try
        {
            return await commit().ConfigureAwait(false);
        }
        catch (NpgsqlException error) when (error is not PostgresException || IsConnectionLoss((PostgresException)error))
        {
            throw new CommitInDoubtException("The connection to PostgreSQL failed while a commit was under way", error);
        }
    }

    private static bool IsConnectionLoss(PostgresException error) =>
        error.SqlState.StartsWith(ConnectionExceptionClass, StringComparison.Ordinal)
        || error.SqlState.StartsWith(OperatorInterventionClass, StringComparison.Ordinal);
}

using System.Diagnostics;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>
/// One user action has one store bound, whatever steps it takes: a sign-in, a referral and an order each read
/// and then write, and a slow store makes the user wait the bound once, then says so plainly.
/// </summary>
public class OneBoundTests
{
    private static readonly StoreTimeouts Bound = new()
    {
        CallBound = TimeSpan.FromSeconds(4),
        PostgresCommandTimeout = TimeSpan.FromSeconds(3.5),
        PostgresConnectTimeout = TimeSpan.FromSeconds(3),
        SqliteBusyTimeout = TimeSpan.FromSeconds(0.3),
    };

    // Long enough that a second step given a bound of its own ends well past the first bound.
    private static readonly TimeSpan FirstStep = TimeSpan.FromSeconds(2.5);

    public enum Action
    {
        SignIn,
        Referral,
        Order,
    }

    [SkippableTheory]
    [InlineData(Action.SignIn, AuthState.CONNECTION_PROBLEM)]
    [InlineData(Action.Referral, Hint.CONNECTION_PROBLEM)]
    [InlineData(Action.Order, "Something went wrong, check our internet connection!")]
    public void A_store_slow_at_each_step_keeps_the_user_waiting_one_bound_then_says_so(Action action, string hint)
    {
        Skip.If(TestStores.Backends.Count == 1, "No PostgreSQL server to hold a table lock on.");
        var url = TestStores.NewPostgresUrl();
        var database = DocumentDatabase.OpenAsync(url, timeouts: Bound).GetAwaiter().GetResult();
        var app = Ready(database, action);

        // Every read and write of a document waits for the lock: the action's first step waits for the first
        // one, the next step for the second, taken as the first goes.
        using var first = TableLock.Take(url);
        var started = Stopwatch.StartNew();
        Start(app, action);
        app.RunUntil(() => started.Elapsed >= FirstStep);
        using var second = TableLock.TakeAfter(url, first);
        app.RunUntil(() => app.Logged(hint));

        Assert.InRange(started.Elapsed, Bound.CallBound, Bound.CallBound + TimeSpan.FromSeconds(1));
        app.Frames(2);
        Assert.False(app.IsShown(ElementNames.Loading(Screen(action))));
    }

    private static TestApp Ready(IDocumentDatabase database, Action action)
    {
        if (action == Action.SignIn)
        {
            var fresh = new TestApp(database).Start();
            fresh.RunUntil(() => fresh.Find<StateSwitcher>().CurrentState is AuthState && fresh.Log.Lines.Any(Pruned));
            fresh.Frames(30);
            return fresh;
        }
        var app = SignedInApp.Start(database, "maria", Guid.NewGuid().ToString("N"));
        app.RunUntil(() => app.Log.Lines.Any(Pruned));
        app.Loop.Invoke(() => app.Data.UserData!.StarsAmount = 100);
        if (action == Action.Referral)
        {
            app.TapAndSettle(ElementNames.SettingsTab);
            app.TapAndSettle(ElementNames.SettingsReferralButton);
        }
        return app;
    }

    private static string Screen(Action action) => action switch
    {
        Action.SignIn => ElementNames.SignInScreen,
        Action.Referral => ElementNames.SettingsScreen,
        _ => ElementNames.FollowersScreen,
    };

    private static bool Pruned(string line) => line.StartsWith("Follow tasks:", StringComparison.Ordinal);

    private static void Start(TestApp app, Action action)
    {
        switch (action)
        {
            case Action.SignIn:
                app.Enter(ElementNames.SignInName, "alice");
                break;
            case Action.Referral:
                app.Enter(ElementNames.ReferralCodeInput, "bob-b0b0");
                break;
            case Action.Order:
                // The store has no followers document yet: the order makes one, then writes itself.
                _ = app.Loop.Invoke(() => app.Find<StateSwitcher>().State<FollowersState>().BuyFollowers(10));
                break;
        }
    }

    /// <summary>Another program holding the fields table whole, as a long migration or a backup would.</summary>
    private sealed class TableLock : IDisposable
    {
        private readonly NpgsqlConnection _connection;
        private readonly NpgsqlTransaction _transaction;

        private TableLock(NpgsqlConnection connection, NpgsqlTransaction transaction) => (_connection, _transaction) = (connection, transaction);

        public static TableLock Take(string url)
        {
            var connection = new NpgsqlConnection(url);
            connection.Open();
            var transaction = connection.BeginTransaction();
            using var command = new NpgsqlCommand("LOCK TABLE fields IN ACCESS EXCLUSIVE MODE", connection, transaction);
            command.ExecuteNonQuery();
            return new TableLock(connection, transaction);
        }

        /// <summary>
        /// Asks for the lock while <paramref name="held"/> still holds it, then lets that go: the waiting step
        /// asked first, so it runs, and the next step waits for this one.
        /// </summary>
        public static TableLock TakeAfter(string url, TableLock held)
        {
            var taking = Task.Run(() => Take(url));
            WaitUntilWaiting(url);
            held.Dispose();
            return taking.GetAwaiter().GetResult();
        }

        // The second request is in the lock's queue once the server lists two sessions waiting for it.
        private static void WaitUntilWaiting(string url)
        {
            using var connection = new NpgsqlConnection(url);
            connection.Open();
            using var command = new NpgsqlCommand(
                "SELECT count(*) FROM pg_locks l JOIN pg_class c ON c.oid = l.relation WHERE c.relname = 'fields' AND NOT l.granted AND l.mode = 'AccessExclusiveLock'",
                connection);
            var waited = Stopwatch.StartNew();
            while ((long)command.ExecuteScalar()! == 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        }

        public void Dispose()
        {
            if (_connection.State == System.Data.ConnectionState.Open)
            {
                _transaction.Rollback();
            }
            _connection.Dispose();
        }
    }
}

using System.Diagnostics;
using Plumora.Platform.Device;
using Plumora.Platform.DocDb;
using Plumora.Tests.Support;

namespace Plumora.Tests.Screens;

/// <summary>A store that stops answering: the screen's hint comes within the bound, and nothing is lost or doubled after.</summary>
public sealed class StoreBoundScreenTests
{
    private const string Device = "5ab00000000000000000000000000001";
    private const string LaterHint = "Your stars will arrive as soon as the connection is back.";

    private static readonly StoreTimeouts Bound = new()
    {
        CallBound = TimeSpan.FromSeconds(2.5),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(300),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
        PostgresConnectTimeout = TimeSpan.FromSeconds(1),
    };

    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(1.5);

    public static TheoryData<string> Outages
    {
        get
        {
            var outages = new TheoryData<string> { "sqlite write lock held elsewhere" };
            if (TestStores.Backends.Count > 1) outages.Add("postgres gone silent");
            return outages;
        }
    }

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task A_purchase_during_an_outage_shows_its_hint_within_the_bound_and_is_credited_once_afterwards(string outage)
    {
        using var proxy = outage.StartsWith("postgres") ? new SilentProxy(TestStores.PostgresEndPoint()) : null;
        var url = proxy == null ? TestStores.NewSqliteUrl() : TestStores.ThroughRelay(TestStores.NewPostgresUrl(), proxy.Port);
        await using var database = await DocumentDatabase.OpenAsync(url, Bound);
        var preferences = new MemoryPreferences();
        var app = SignedInApp.Start(database, "maria", Device, preferences);
        app.TapAndSettle("ShopTab");

        var held = proxy == null ? new SqliteWriteLock(url) : null;
        proxy?.Silence();
        app.Tap("Pack1200");
        app.RunUntil(() => app.IsShown("PurchaseSheet"));
        var clock = Stopwatch.StartNew();
        app.Tap("PurchaseSheetConfirm");
        app.RunUntil(() => app.Logged(LaterHint), maxFrames: 100_000);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.CallBound + Slack);
        app.Frames(2);
        Assert.False(app.IsShown("ShopLoading"));
        held?.Dispose();
        proxy?.Resume();

        var next = new TestApp(database, preferences, Device).Start();
        next.RunUntil(() => next.Logged("You have received 1200 stars!"));
        Assert.Equal(1200, next.StoredStars());
        Assert.Single(next.Log.Lines, "Analytics event: iapBoughtStars amount=1200");
    }
}

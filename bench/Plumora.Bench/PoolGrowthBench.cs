namespace Plumora.Bench;

/// <summary>
/// What grows with the order book (half likes, half followers orders), at each size: the warm pool build
/// against the plain read of the same store, and 1,000 skips through the built pools; then order placement,
/// a confirmed credit and the pruning pass, each against the same at the smallest size, in turn.
/// </summary>
public static class PoolGrowthBench
{
    // Stars for every order the placement rounds place, below the balance that flags an account.
    private const int Stars = 14_000;

    public static async Task<List<Ratio>> RunAsync(string backend, string? postgres, IReadOnlyList<int> sizes, int rounds, GrowthRounds growth)
    {
        var ratios = new List<Ratio>();
        var books = new List<GrowthBook>();
        try
        {
            double? cpuPerOrderAtSmallest = null;
            foreach (var orders in sizes)
            {
                var book = await GrowthBook.SeedAsync(backend, postgres, orders);
                books.Add(book);
                var warm = ChildProcess.Run(ChildRun.PoolWarm, book.Store.Url, rounds: rounds);
                if (warm["pooled"] != orders) throw new InvalidOperationException($"The pool held {warm["pooled"]} tasks, not {orders}.");
                var cpuPerOrder = warm["cpu"] * 1000 / orders;
                cpuPerOrderAtSmallest ??= cpuPerOrder;
                ratios.Add(new Ratio($"pool build, {orders:N0} orders, process CPU (ms)", warm["cpu"], warm["cpu-baseline"]));
                ratios.Add(new Ratio($"pool build, {orders:N0} orders, CPU per order (us; baseline: per order at {sizes[0]:N0})",
                    cpuPerOrder, cpuPerOrderAtSmallest.Value));
                ratios.Add(new Ratio($"1,000 skips in a pool of {orders:N0} orders (ms; baseline: one second)", warm["skips"], 1000));
            }
            var smallest = books[0];
            foreach (var book in books.Skip(1))
            {
                // A fresh account at the smallest size for each comparison: a credit rewrites the account's done
                // list, which grows with every credit, so both sides start from the same account.
                book.SignIn("benchuser", Stars);
                smallest.SignIn($"benchuser{book.Orders}", Stars);
                var than = $"{book.Orders:N0} vs {smallest.Orders:N0} orders";
                ratios.Add(Measure.Compare($"order placement, a likes and a followers order (ms), {than}", growth.Placements,
                    book.PlaceOrders, smallest.PlaceOrders));
                ratios.Add(Measure.Compare($"confirmed credit (ms), {than}", growth.Credits, book.Credit, smallest.Credit));
                var pass = Measure.Compare("", growth.Passes, () => book.Prune(growth.Expired), () => smallest.Prune(growth.Expired));
                ratios.Add(new Ratio($"pruning pass, {growth.Expired:N0} expired entries beside the book, per removed entry (us), {than}",
                    pass.Candidate * 1000 / growth.Expired, pass.Baseline * 1000 / growth.Expired));
                // Placement as it was before it followed the feed: it reads the book.
                foreach (var phone in new[] { book.Phone, smallest.Phone }) phone.Loop.Invoke(phone.Server.StopFollowing);
                ratios.Add(Measure.Compare($"order placement without the feed, reading the book (ms), {than}", growth.UnfollowedPlacements,
                    book.PlaceOrders, smallest.PlaceOrders));
            }
        }
        finally
        {
            foreach (var book in books) await book.DisposeAsync();
        }
        return ratios;
    }
}

/// <summary>Rounds of each growth figure after the pool build, and the expired entries each pruning pass removes.</summary>
public sealed record GrowthRounds(int Placements, int Credits, int Passes, int Expired, int UnfollowedPlacements);

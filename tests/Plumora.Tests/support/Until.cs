using System.Diagnostics;

namespace Plumora.Tests.Support;

/// <summary>Waits for what other threads bring about, failing the test when it does not come.</summary>
public static class Until
{
    public static Task TrueAsync(Func<bool> condition, TimeSpan? within = null) => TrueAsync(() => Task.FromResult(condition()), within);

    public static async Task TrueAsync(Func<Task<bool>> condition, TimeSpan? within = null)
    {
        var limit = within ?? TimeSpan.FromSeconds(30);
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < limit, "The condition did not come true in time.");
            await Task.Delay(20);
        }
    }
}

using Plumora.DocDb.Api;
using Plumora.DocDb.Open;

namespace Plumora.Bench;

/// <summary>
/// One signed-in copy of the app, headless, on a UI thread of its own paced at 60 frames a second as the
/// app's window is; an order counts as arrived once its entry has joined one of the phone's task pools.
/// </summary>
public sealed class PoolPhone : IAsyncDisposable
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private readonly IDocumentDatabase _database;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _running = true;

    private PoolPhone(IDocumentDatabase database, string name, Action<string> arrived)
    {
        _database = database;
        _thread = new Thread(() => Run(name, arrived)) { IsBackground = true, Name = "phone " + name };
        _thread.Start();
    }

    /// <param name="arrived">Called on the phone's UI thread with the key of every entry that joins a pool.</param>
    /// <returns>The phone, once signed in with its pools loaded and following the store.</returns>
    public static async Task<PoolPhone> OpenAsync(string url, string name, Action<string> arrived)
    {
        var phone = new PoolPhone(await DocumentDatabase.OpenAsync(url), name, arrived);
        await phone._signedIn.Task;
        return phone;
    }

    private void Run(string name, Action<string> arrived)
    {
        BenchPhone phone;
        try
        {
            phone = new BenchPhone(_database, name);
            phone.Loop.Invoke(() => phone.Server.TaskJoined += (_, key) => arrived(key));
        }
        catch (Exception error)
        {
            _signedIn.SetException(error);
            return;
        }
        _signedIn.SetResult();
        var next = DateTime.UtcNow;
        while (_running)
        {
            phone.Loop.RunFrame();
            next += Frame;
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = DateTime.UtcNow;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _running = false;
        _thread.Join();
        // Stops the phone's listeners too.
        await _database.DisposeAsync();
    }
}

namespace Plumora.Platform.Device;

/// <summary>A browser for headless runs: it remembers which links it was asked to open and gives the answer it is told to.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What every open answers; a pending task stands for an opener that has not finished yet.</summary>
    public Task<bool> Answer { get; set; } = Task.FromResult(true);

    public Task<bool> Open(string url)
    {
        _opened.Add(url);
        return Answer;
    }
}

using Plumora.Platform.Frame;

namespace Plumora.Shell;

public static class Helpers
{
    /// <summary>Stops the routine if there is one and it still runs; anything else is fine too.</summary>
    public static void StopTaskIfRunning(Routine? task)
    {
        if (task is { IsRunning: true }) task.Stop();
    }
}

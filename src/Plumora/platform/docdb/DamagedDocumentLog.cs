using System.Collections.Concurrent;
using Plumora.Platform.Frame;

namespace Plumora.Platform.DocDb;

/// <summary>
/// Tells about stored documents that reads skipped because they cannot be decoded: once per document and
/// database object, so a collection read again and again does not fill the log.
/// </summary>
internal sealed class DamagedDocumentLog
{
    private readonly ConcurrentDictionary<DocumentKey, bool> _reported = new();

    /// <summary>The report for a read started on this thread: into the log of the app running here, if one is.</summary>
    public Action<DocumentDecodeException> ForCaller()
    {
        var log = (FrameLoop.Current?.Owner as AppEnvironment)?.Log;
        return error =>
        {
            if (_reported.TryAdd(new DocumentKey(error.Collection, error.DocumentId), true))
            {
                Write(log, $"Skipped the stored document {error.Collection}/{error.DocumentId}: {error.InnerException?.Message}");
            }
        };
    }

    /// <summary>A warning line into the log of the app running on this thread, if one is.</summary>
    public Action<string> WarningForCaller()
    {
        var log = (FrameLoop.Current?.Owner as AppEnvironment)?.Log;
        return line => Write(log, line);
    }

    public static void Write(AppLog? log, string line)
    {
        if (log != null)
        {
            log.Warning(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}

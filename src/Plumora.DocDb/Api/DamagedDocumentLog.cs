using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Api;

/// <summary>
/// Tells about stored documents that reads skipped because they cannot be decoded: once per document and
/// database object, so a collection read again and again does not fill the log.
/// </summary>
internal sealed class DamagedDocumentLog(ILogger log)
{
    private readonly ConcurrentDictionary<DocumentKey, bool> _reported = new();

    public void Skipped(DocumentDecodeException error)
    {
        if (_reported.TryAdd(new DocumentKey(error.Collection, error.DocumentId), true))
        {
            Warning(log, $"Skipped the stored document {error.Collection}/{error.DocumentId}: {error.InnerException?.Message}");
        }
    }

    public void Warning(string line) => Warning(log, line);

    // The line is the message as it stands: braces in it are not a template.
    public static void Warning(ILogger log, string line) => log.Log(LogLevel.Warning, default, line, null, static (text, _) => text);
}

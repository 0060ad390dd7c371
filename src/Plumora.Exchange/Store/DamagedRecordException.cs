using Plumora.DocDb.Api;

namespace Plumora.Exchange.Store;

/// <summary>A stored document whose fields do not fit the record it holds; nothing was written over it.</summary>
public sealed class DamagedRecordException : Exception
{
    public DamagedRecordException(DocumentReference document, Exception error)
        : base($"The document {document} does not fit its record: {error.Message}", error)
    {
        Collection = document.Parent.Name;
        DocumentId = document.Id;
    }

    public string Collection { get; }
    public string DocumentId { get; }
}

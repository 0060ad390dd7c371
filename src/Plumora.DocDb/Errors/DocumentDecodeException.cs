namespace Plumora.DocDb.Errors;

/// <summary>
/// A stored document that this app cannot read: damaged, or written by a program that does not keep the
/// stored form. Reads of a whole collection skip such a document; a read of the document itself throws this.
/// </summary>
public sealed class DocumentDecodeException : DocumentDatabaseException
{
    public DocumentDecodeException()
        : base("A stored document cannot be read.")
    {
        Collection = "";
        DocumentId = "";
    }

    public DocumentDecodeException(string message)
        : base(message)
    {
        Collection = "";
        DocumentId = "";
    }

    public DocumentDecodeException(string message, Exception innerException)
        : base(message, innerException)
    {
        Collection = "";
        DocumentId = "";
    }

    public DocumentDecodeException(string collection, string documentId, Exception innerException)
        : base($"The stored document {collection}/{documentId} cannot be read: {innerException.Message}", innerException)
    {
        Collection = collection;
        DocumentId = documentId;
    }

    public string Collection { get; }

    public string DocumentId { get; }
}

namespace Plumora.DocDb.Errors;

/// <summary>An update named a document that does not exist; nothing of its batch or transaction was written.</summary>
public sealed class DocumentNotFoundException : DocumentDatabaseException
{
    public DocumentNotFoundException()
        : base("The document does not exist.")
    {
    }

    public DocumentNotFoundException(string message)
        : base(message)
    {
    }

    public DocumentNotFoundException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

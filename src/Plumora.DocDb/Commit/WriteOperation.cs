namespace Plumora.DocDb.Commit;

/// <summary>One write of a batch or transaction, its data already normalised.</summary>
internal sealed record WriteOperation(DocumentKey Key, WriteKind Kind, WriteData? Data)
{
    /// <summary>Whether the stored body must be known to apply this write as the first one to its document.</summary>
    public bool NeedsStoredBody => Kind == WriteKind.Update || (Kind == WriteKind.Set && Data!.HasIncrements);
}

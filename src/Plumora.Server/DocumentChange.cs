using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;

namespace Plumora.Server;

/// <summary>What one commit would do to one document: its body before and after (null: no document).</summary>
internal sealed record DocumentChange(DocumentKey Key, FieldMap? Before, FieldMap? After);

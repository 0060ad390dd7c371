using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>Normalised data of one set or update: top-level fields that may hold markers.</summary>
internal sealed record WriteData(FieldMap Fields, bool HasIncrements, bool HasServerTimestamps, bool HasUnions = false);

namespace Plumora.Store;

/// <summary>Makes an order record straight from its entry's stored JSON; throws <see cref="FormatException"/> where the map conversion would.</summary>
internal delegate T StoredEntryReader<out T>(ReadOnlySpan<byte> json);

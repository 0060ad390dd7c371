/*
 * Pairs a logged text with its warning mark, immutable and compared by value.
 */
namespace Plumora.Platform;

public readonly record struct LogEntry(string Text, bool IsWarning);

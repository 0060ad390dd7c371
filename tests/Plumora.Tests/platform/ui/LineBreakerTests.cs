/*
 * Checks how LineBreaker.Wrap splits text into lines, by cutting the ranges it returns back out of
 * the source string.
 */
using Plumora.Platform.Ui;

namespace Plumora.Tests.Platform.Ui;

public class LineBreakerTests
{
    /// <summary>Every character 10 units wide: widths are easy to reason about.</summary>
    private static float Measure(ReadOnlySpan<char> text) => text.Length * 10;

    /// <summary>
    /// Widths count UTF-16 units: "one two" is 7 units, 70 wide, and still fits in 70, so the limit
    /// is inclusive. Each emoji is a surrogate pair, 20 wide, and has to stay whole.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("one two three", 30, new[] { "one", "two", "thr", "ee" })]
    [InlineData("abcdefgh ij", 30, new[] { "abc", "def", "gh", "ij" })]
    [InlineData("first\nsecond line", 70, new[] { "first", "second", "line" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("a  b", 100, new[] { "a  b" })]
    [InlineData("x \U0001F600\U0001F600", 20, new[] { "x", "\U0001F600", "\U0001F600" })]
    public void Text_breaks_at_spaces_and_line_breaks_and_long_words_between_characters(string content, float width, string[] expected)
    {
        var lines = new List<TextRange>();

        LineBreaker.Wrap(content, width, Measure, lines);

        Assert.Equal(expected, lines.Select(line => content.Substring(line.Start, line.Length)));
    }
}

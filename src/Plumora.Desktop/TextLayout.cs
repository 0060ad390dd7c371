using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// A text's wrapped lines with their widths and UTF-8 bytes, kept while its content, width, font and size
/// stay the same, so an unchanged text is neither measured nor encoded again.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRange> _ranges = new();
    private readonly List<(int Offset, float Width)> _lines = new();
    private byte[] _utf8 = [];
    private int _bytesUsed;
    private string? _content;
    private float _width;
    private Font _font;
    private float _size;

    public int Count => _lines.Count;

    public float LineWidth(int line) => _lines[line].Width;

    /// <summary>The line's bytes, ending in a zero byte.</summary>
    public ReadOnlySpan<byte> Utf8(int line)
    {
        var start = _lines[line].Offset;
        var end = line + 1 < _lines.Count ? _lines[line + 1].Offset : _bytesUsed;
        return _utf8.AsSpan(start, end - start);
    }

    /// <summary>Wraps again only when something that decides the lines has changed.</summary>
    public void Update(string content, float width, Font font, float size, SpanWidth measure)
    {
        // Compared by reference first: the same string object is the usual case and costs nothing.
        var sameContent = ReferenceEquals(content, _content) || content == _content;
        if (sameContent && width == _width && size == _size && font.Texture.Id == _font.Texture.Id && font.BaseSize == _font.BaseSize) return;
        _content = content;
        _width = width;
        _font = font;
        _size = size;
        LineBreaker.Wrap(content, width, measure, _ranges);
        _lines.Clear();
        var bytes = 0;
        foreach (var range in _ranges) bytes += Utf8Text.MaxBytes(range.Length);
        if (_utf8.Length < bytes) _utf8 = new byte[bytes];
        var offset = 0;
        foreach (var range in _ranges)
        {
            var line = content.AsSpan(range.Start, range.Length);
            _lines.Add((offset, measure(line)));
            offset += Utf8Text.Encode(line, _utf8.AsSpan(offset));
        }
        _bytesUsed = offset;
    }
}

using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// The system font loaded at the pixel sizes the text needs, so glyphs are drawn one to one and
/// stay sharp at any window scale. A resize asks for new sizes every frame; only a few are loaded
/// per frame, the closest loaded size stands in until then, and sizes no longer used are let go.
/// </summary>
public sealed class FontCache : IDisposable
{
    private const int LoadsPerFrame = 2;
    private const int MaxFonts = 16;
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 256;

    private static readonly int[] Codepoints = GlyphSet();

    private readonly FontFiles _files;
    private readonly Action<string> _log;
    private readonly Dictionary<(bool Bold, int Size), Entry> _fonts = new();
    private long _frame;
    private int _loadsLeft = LoadsPerFrame;

    public FontCache(FontFiles files, Action<string> log)
    {
        _files = files;
        _log = log;
    }

    /// <summary>Called before each frame's drawing, when no loaded font is in use by the GPU.</summary>
    public void BeginFrame()
    {
        _frame++;
        _loadsLeft = LoadsPerFrame;
        if (_fonts.Count <= MaxFonts) return;
        var unused = _fonts.Where(f => f.Value.LastUsed < _frame - 1).OrderBy(f => f.Value.LastUsed).ToList();
        foreach (var (key, entry) in unused.Take(Math.Max(0, _fonts.Count - MaxFonts)))
        {
            Raylib.UnloadFont(entry.Font);
            _fonts.Remove(key);
        }
    }

    public Font Get(bool bold, int pixelSize)
    {
        var path = bold ? _files.Bold : _files.Regular;
        if (path == null) return Raylib.GetFontDefault();
        var size = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        var key = (bold, size);
        if (!_fonts.TryGetValue(key, out var entry))
        {
            var standIn = _loadsLeft > 0 ? null : Closest(key);
            if (standIn != null)
            {
                entry = standIn;
            }
            else
            {
                entry = Load(path, size);
                _fonts[key] = entry;
                _loadsLeft--;
            }
        }
        entry.LastUsed = _frame;
        return entry.Font;
    }

    public void Dispose()
    {
        foreach (var entry in _fonts.Values) Raylib.UnloadFont(entry.Font);
        _fonts.Clear();
    }

    /// <summary>The loaded font of the same weight nearest in size; none when no font of that weight is loaded yet.</summary>
    private Entry? Closest((bool Bold, int Size) key)
    {
        Entry? closest = null;
        var distance = int.MaxValue;
        foreach (var (loaded, entry) in _fonts)
        {
            if (loaded.Bold != key.Bold || Math.Abs(loaded.Size - key.Size) >= distance) continue;
            closest = entry;
            distance = Math.Abs(loaded.Size - key.Size);
        }
        return closest;
    }

    private Entry Load(string path, int pixelSize)
    {
        var font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            _log($"Could not load the font {path}; text uses raylib's built-in font");
            return new Entry(Raylib.GetFontDefault());
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Entry(font);
    }

    /// <summary>Latin-1 and the punctuation and symbols the app's texts use.</summary>
    private static int[] GlyphSet()
    {
        var extra = new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715,
        };
        return Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(extra).ToArray();
    }

    private sealed class Entry(Font font)
    {
        public Font Font { get; } = font;
        public long LastUsed { get; set; }
    }
}

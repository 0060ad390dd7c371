using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// Finds functions that the raylib library holds but does not export (its built-in GLFW), through the
/// library file's own symbol table. Linux builds only; elsewhere nothing is found.
/// </summary>
public static class RaylibSymbols
{
    private const string Anchor = "GetWindowHandle";
    private const uint SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The function's address in this process, or 0.</summary>
    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return 0;
        if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor)) return 0;
        var path = LoadedPath();
        if (path == null) return 0;
        try
        {
            var symbols = ReadSymbols(File.ReadAllBytes(path), Anchor, name);
            if (symbols[0] == 0 || symbols[1] == 0) return 0;
            // Both are offsets from the same load address, which the exported anchor gives away.
            return anchor - (nint)symbols[0] + (nint)symbols[1];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var start = line.IndexOf('/');
            if (start >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal)) return line[start..];
        }
        return null;
    }

    /// <summary>The values of the named symbols in an ELF64 little-endian file, 0 for each one missing.</summary>
    private static ulong[] ReadSymbols(byte[] elf, params string[] names)
    {
        var values = new ulong[names.Length];
        var wanted = names.Select(Encoding.ASCII.GetBytes).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[4] != 2 || elf[5] != 1) return values;
        var sections = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (var i = 0; i < count; i++)
        {
            var header = elf.AsSpan(sections + i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var table = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var strings = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(sections + link * SectionHeaderSize + 24));
            for (var at = table; at + SymbolSize <= table + size; at += SymbolSize)
            {
                var symbol = elf.AsSpan(at, SymbolSize);
                var nameStart = strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var nameEnd = Array.IndexOf(elf, (byte)0, nameStart);
                var symbolName = elf.AsSpan(nameStart, nameEnd - nameStart);
                for (var n = 0; n < names.Length; n++)
                {
                    if (values[n] == 0 && symbolName.SequenceEqual(wanted[n]))
                        values[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return values;
    }
}

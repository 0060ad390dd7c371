using System.Numerics;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Where one line of a text element goes: its font, pixel size and the window point of its top-left.</summary>
public readonly record struct TextLine(Font Font, float Size, Vector2 Origin);

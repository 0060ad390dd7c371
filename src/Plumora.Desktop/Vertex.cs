using System.Numerics;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>A corner of a drawn triangle: where, in window pixels, and its colour, blended across the triangle.</summary>
public readonly record struct Vertex(Vector2 Position, Color Color);

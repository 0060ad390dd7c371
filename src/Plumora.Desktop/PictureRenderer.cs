/*
 * Draw turns the rectangle into a centre and a radius, keeps them with the colour in fields, then
 * picks one method by the picture's key. That method builds its picture from helpers such as Line,
 * Arc and Box, whose coordinates pass through P into window pixels, with y flipped because the
 * window's y grows downward. Shapes or the draw target does the filling. The helpers read the
 * fields, so they mean something only during a Draw call, and one instance can draw only one
 * picture at a time.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// Draws the pictures of <see cref="Pictures"/> as vector shapes in one colour. Each is designed
/// in a box from -1 to 1 with y up, and scaled to fit the element's rectangle.
/// </summary>
public sealed class PictureRenderer
{
    /// <summary>
    /// Points around the heart's full curve; a person's shoulders, being half a turn, use half as
    /// many steps.
    /// </summary>
    private const int CurveSteps = 48;

    private readonly IDrawTarget _target;
    private Vector2 _centre;
    private float _radius;
    private Color _color;

    public PictureRenderer(IDrawTarget target) => _target = target;

    /// <summary>Draws the picture to fit the rectangle; an unknown key draws nothing.</summary>
    public void Draw(string picture, Rectangle rect, Color color)
    {
        // Half the shorter side becomes one unit, so a picture keeps its proportions and sits in
        // the middle: a 200 by 100 rectangle gives radius 50 and leaves 50 pixels free at each
        // side.
        _centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        _radius = MathF.Min(rect.Width, rect.Height) / 2;
        _color = color;
        switch (picture)
        {
            case Pictures.Heart: Heart(); break;
            case Pictures.PersonPlus: PersonPlus(); break;
            case Pictures.Star: Star(); break;
            case Pictures.Spinner: Spinner(); break;
            case Pictures.People: People(); break;
            case Pictures.Cart: Cart(); break;
            case Pictures.Gear: Gear(); break;
            case Pictures.Play: Play(); break;
            case Pictures.Video: Video(); break;
            case Pictures.Gift: Gift(); break;
            case Pictures.Close: Close(); break;
            case Pictures.Question: Question(); break;
        }
    }

    private void Heart()
    {
        Span<Vector2> points = stackalloc Vector2[CurveSteps];
        for (var i = 0; i < CurveSteps; i++)
        {
            var t = MathF.Tau * i / CurveSteps;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's x runs from -16 to 16, but its y reaches down to -17 and up only to
            // about 12. Adding 2.5 evens that out, and dividing by 16.5 brings both within about
            // 0.97 and 0.88 of the centre.
            points[i] = P(x / 16.5f, (y + 2.5f) / 16.5f);
        }
        Shapes.FillPolygon(_target, points, _color);
    }

    private void PersonPlus()
    {
        Person(-0.3f, 0, 0.85f);
        Line(0.62f, 0.35f, 0.62f, -0.25f, 0.16f);
        Line(0.32f, 0.05f, 0.92f, 0.05f, 0.16f);
    }

    private void People()
    {
        Person(-0.5f, 0.02f, 0.62f);
        Person(0.5f, 0.02f, 0.62f);
    }

    /// <summary>A head over rounded shoulders, centred at (x, y), at the given scale.</summary>
    private void Person(float x, float y, float scale)
    {
        Circle(x, y + 0.45f * scale, 0.36f * scale);
        Span<Vector2> body = stackalloc Vector2[CurveSteps / 2 + 1];
        for (var i = 0; i <= CurveSteps / 2; i++)
        {
            // Half a turn from the right shoulder over the top to the left one, both ends
            // included, hence the extra point. FillPolygon joins the last point to the first,
            // which makes the flat base.
            var angle = MathF.PI * i / (CurveSteps / 2);
            body[i] = P(x + MathF.Cos(angle) * 0.75f * scale, y + (-0.95f + MathF.Sin(angle) * 0.85f) * scale);
        }
        Shapes.FillPolygon(_target, body, _color);
    }

    private void Star()
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2 + MathF.PI * i / 5;
            // Even points are the five tips and odd ones the notches between them, starting from
            // the tip straight up.
            var reach = i % 2 == 0 ? 1f : 0.42f;
            // The lower tips reach only to -0.81 while the top one reaches 1, so the star moves
            // down a little to look centred.
            points[i] = P(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach - 0.06f);
        }
        Shapes.FillPolygon(_target, points, _color);
    }

    /// <summary>A three-quarter ring with round ends over a faint track; the tree turns it.</summary>
    private void Spinner()
    {
        const float radius = 0.88f;
        const float thickness = 0.2f;
        // The faint full ring goes first so that the solid arc covers it.
        Arc(0, 0, radius, thickness, 0, 360, Paint.Fade(_color, 0.22f));
        Arc(0, 0, radius, thickness, 0, 270, _color);
        // The round ends sit where the arc starts and stops: 0 degrees is (radius, 0) and 270
        // degrees is (0, -radius).
        Circle(radius, 0, thickness / 2);
        Circle(0, -radius, thickness / 2);
    }

    private void Cart()
    {
        Line(-1f, 0.78f, -0.72f, 0.78f, 0.14f);
        Line(-0.72f, 0.78f, -0.45f, -0.3f, 0.14f);
        Line(-0.45f, -0.3f, 0.72f, -0.3f, 0.14f);
        // Corners must follow the outline in order, though either direction will do, since
        // FillPolygon works out which side is outward.
        Span<Vector2> basket = [P(-0.66f, 0.52f), P(0.98f, 0.52f), P(0.74f, -0.14f), P(-0.5f, -0.14f)];
        Shapes.FillPolygon(_target, basket, _color);
        Circle(-0.3f, -0.72f, 0.17f);
        Circle(0.6f, -0.72f, 0.17f);
    }

    private void Gear()
    {
        const int teeth = 8;
        // This ring covers 0.28 to 0.72 from the centre, so the teeth, which start at 0.62,
        // overlap it and leave no gap at their roots.
        Arc(0, 0, 0.5f, 0.44f, 0, 360, _color);
        for (var i = 0; i < teeth; i++)
        {
            var angle = MathF.Tau * i / teeth;
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // A quarter turn from the tooth's direction; stepping both ways along it gives a root
            // 0.4 wide that narrows to 0.28 at the tip.
            var across = new Vector2(-along.Y, along.X);
            var baseMiddle = along * 0.62f;
            var tipMiddle = along * 1f;
            Span<Vector2> tooth =
            [
                P(baseMiddle + across * 0.2f), P(tipMiddle + across * 0.14f),
                P(tipMiddle - across * 0.14f), P(baseMiddle - across * 0.2f),
            ];
            Shapes.FillPolygon(_target, tooth, _color);
        }
    }

    private void Play() => Triangle(-0.5f, 0.82f, -0.5f, -0.82f, 0.9f, 0);

    private void Video()
    {
        // Built directly in window pixels, where a rectangle starts at its top edge, so y is
        // subtracted here without going through P.
        var rect = new Rectangle(_centre.X - 0.95f * _radius, _centre.Y - 0.7f * _radius, 1.9f * _radius, 1.4f * _radius);
        Shapes.StrokeRounded(_target, rect, 0.3f * _radius, 0.14f * _radius, _color);
        Triangle(-0.22f, 0.36f, -0.22f, -0.36f, 0.42f, 0);
    }

    private void Gift()
    {
        // Half the width of the ribbon, which is the empty strip left between the left and right
        // boxes.
        const float gap = 0.08f;
        Box(-1, 0.12f, -gap, 0.52f);
        Box(gap, 0.12f, 1, 0.52f);
        Box(-0.86f, -0.95f, -gap, 0.02f);
        Box(gap, -0.95f, 0.86f, 0.02f);
        // The bow's loops reach down to 0.5, just inside the lid's top at 0.52, so they touch it.
        Arc(-0.3f, 0.76f, 0.2f, 0.12f, 0, 360, _color);
        Arc(0.3f, 0.76f, 0.2f, 0.12f, 0, 360, _color);
    }

    private void Close()
    {
        Line(-0.68f, -0.68f, 0.68f, 0.68f, 0.2f);
        Line(-0.68f, 0.68f, 0.68f, -0.68f, 0.2f);
    }

    private void Question()
    {
        Arc(0, 0, 0.9f, 0.13f, 0, 360, _color);
        const float hookY = 0.2f;
        const float hookRadius = 0.28f;
        const float stroke = 0.16f;
        // The hook runs counter-clockwise from lower right (-50) over the top to upper left (165).
        // Polar finds those same two ends, so the round cap and the stem join it exactly.
        Arc(0, hookY, hookRadius, stroke, -50, 165, _color);
        var start = Polar(0, hookY, hookRadius, 165);
        Circle(start.X, start.Y, stroke / 2);
        var end = Polar(0, hookY, hookRadius, -50);
        Line(end.X, end.Y, 0, -0.16f, stroke);
        Circle(0, -0.48f, 0.1f);
    }

    private static Vector2 Polar(float x, float y, float radius, float degrees)
    {
        var angle = degrees * MathF.PI / 180;
        return new Vector2(x + MathF.Cos(angle) * radius, y + MathF.Sin(angle) * radius);
    }

    /// <summary>A point of the picture's box in window pixels, relative to the picture's centre.</summary>
    private Vector2 P(float x, float y) => _centre + new Vector2(x, -y) * _radius;

    private Vector2 P(Vector2 point) => P(point.X, point.Y);

    private void Circle(float x, float y, float radius) => Shapes.FillCircle(_target, P(x, y), radius * _radius, _color);

    private void Triangle(float x1, float y1, float x2, float y2, float x3, float y3) =>
        Shapes.FillTriangle(_target, P(x1, y1), P(x2, y2), P(x3, y3), _color);

    /// <summary>
    /// Expects left below right and bottom below top, as the sizes are plain differences. The
    /// rectangle's origin is its upper-left corner on the window, hence P(left, top).
    /// </summary>
    private void Box(float left, float bottom, float right, float top) =>
        _target.FillRectangle(new Rectangle(P(left, top), (right - left) * _radius, (top - bottom) * _radius), _color);

    /// <summary>A stroke with round ends.</summary>
    private void Line(float x1, float y1, float x2, float y2, float thickness)
    {
        // Shapes.Line cuts its ends square, so the circles round them off and lengthen the stroke
        // by half its thickness at each end.
        Shapes.Line(_target, P(x1, y1), P(x2, y2), thickness * _radius, _color);
        Circle(x1, y1, thickness / 2);
        Circle(x2, y2, thickness / 2);
    }

    /// <summary>Part of a ring between two angles, in degrees counter-clockwise from +x.</summary>
    private void Arc(float x, float y, float radius, float thickness, float from, float to, Color color)
    {
        // One segment for every 6 degrees, but at least 12: 270 degrees gives 45.
        var segments = Math.Max(12, (int)(MathF.Abs(to - from) / 6));
        // FillRing measures clockwise, so the angles are negated, and swapped to keep the smaller
        // first: 0 to 270 becomes -270 to 0.
        Shapes.FillRing(_target, P(x, y), (radius - thickness / 2) * _radius, (radius + thickness / 2) * _radius, -to, -from, segments, color);
    }
}

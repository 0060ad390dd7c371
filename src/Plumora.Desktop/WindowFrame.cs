using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>One frame of an element tree in the window: the window's input in, the tree's frame, the tree drawn.</summary>
public sealed class WindowFrame
{
    private readonly Canvas _canvas;
    private readonly FrameLoop _loop;
    private readonly WindowText _text;
    private readonly ElementRenderer _renderer;
    private readonly InputFeeder _input;
    private readonly Color _background;

    public WindowFrame(PlumoraApp app, WindowText text, IDrawTarget target)
        : this(app.Canvas, app.Input, app.Environment.Loop, text, target)
    {
    }

    public WindowFrame(Canvas canvas, UiInput input, FrameLoop loop, WindowText text, IDrawTarget target)
    {
        _canvas = canvas;
        _loop = loop;
        _text = text;
        _background = Paint.Of(canvas.ClearColor, 1);
        _renderer = new ElementRenderer(text.Viewport, text.Fonts, target);
        _input = new InputFeeder(input, loop, text.Viewport);
    }

    /// <summary>Runs the tree's frame and draws it; the caller ends the drawing (<see cref="Raylib.EndDrawing"/>).</summary>
    public void Draw()
    {
        _text.Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Feed();
        _loop.RunFrame();
        Raylib.BeginDrawing();
        // The whole window, the margins beside the canvas too, so no part of it keeps an old frame.
        Raylib.ClearBackground(_background);
        _renderer.Draw(_canvas);
    }
}

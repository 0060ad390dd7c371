using Plumora.Platform;
using Plumora.Scene;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>One frame of the app in the window: the window's input in, the app's frame, its element tree drawn.</summary>
public sealed class WindowFrame : IDisposable
{
    private readonly PlumoraApp _app;
    private readonly FontCache _fonts;
    private readonly CanvasViewport _viewport = new();
    private readonly ElementRenderer _renderer;
    private readonly InputFeeder _input;
    private readonly Color _background;

    public WindowFrame(PlumoraApp app, AppLog log, IDrawTarget target)
    {
        _app = app;
        _background = Paint.Of(app.Canvas.ClearColor, 1);
        _fonts = new FontCache(FontFiles.Find(log.Line), log.Line);
        _renderer = new ElementRenderer(_viewport, _fonts, target);
        _input = new InputFeeder(app.Input, app.Environment.Loop, _viewport);
    }

    /// <summary>Runs the app's frame and draws it; the caller ends the drawing (<see cref="Raylib.EndDrawing"/>).</summary>
    public void Draw()
    {
        _viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Feed();
        _app.Environment.Loop.RunFrame();
        Raylib.BeginDrawing();
        // The whole window, the margins beside the canvas too, so no part of it keeps an old frame.
        Raylib.ClearBackground(_background);
        _renderer.Draw(_app.Canvas);
    }

    public void Dispose() => _fonts.Dispose();
}

/*
 * Polls raylib once per frame for focus, mouse, typed characters and keys, and hands them to
 * UiInput through FrameLoop.Invoke. Feed is the entry point: it reports a focus change first, then
 * feeds pointer, text and keys in that order, and last picks the mouse cursor from the hovered
 * element. Reading raylib's character and key queues empties them, so other code polling them
 * later in the frame would find nothing.
 */
using System.Text;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Feeds the window's mouse, keyboard, text and focus into the app, once per frame before it runs.</summary>
public sealed class InputFeeder
{
    private static readonly (KeyboardKey Key, UiKey UiKey)[] EditingKeys =
    {
        (KeyboardKey.Backspace, UiKey.Backspace),
        (KeyboardKey.Delete, UiKey.Delete),
        (KeyboardKey.Left, UiKey.Left),
        (KeyboardKey.Right, UiKey.Right),
        (KeyboardKey.Home, UiKey.Home),
        (KeyboardKey.End, UiKey.End),
        (KeyboardKey.Enter, UiKey.Enter),
        (KeyboardKey.KpEnter, UiKey.Enter),
        (KeyboardKey.Escape, UiKey.Escape),
        (KeyboardKey.Tab, UiKey.Tab),
    };

    private static readonly (KeyboardKey Key, UiKey UiKey)[] ShortcutKeys =
    {
        (KeyboardKey.A, UiKey.A),
        (KeyboardKey.C, UiKey.C),
        (KeyboardKey.V, UiKey.V),
        (KeyboardKey.X, UiKey.X),
    };

    private readonly UiInput _input;
    private readonly FrameLoop _loop;
    private readonly CanvasViewport _viewport;
    private readonly HashSet<KeyboardKey> _pressed = new();
    /// <summary>
    /// Kept in a field so that Feed does not allocate a new delegate every frame.
    /// </summary>
    private readonly Action _feedApp;
    /// <summary>
    /// Starts as focused, so a window that opens without focus reports the loss on the first Feed.
    /// </summary>
    private bool _focused = true;
    private MouseCursor _cursor = MouseCursor.Default;

    public InputFeeder(UiInput input, FrameLoop loop, CanvasViewport viewport)
    {
        _input = input;
        _loop = loop;
        _viewport = viewport;
        _feedApp = FeedApp;
    }

    public void Feed()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _loop.SetFocus(focused);
        }
        _loop.Invoke(_feedApp);
        ShowCursor();
    }

    private void FeedApp()
    {
        FeedPointer();
        FeedText();
        FeedKeys();
    }

    private void FeedPointer()
    {
        var point = _viewport.ToCanvas(Raylib.GetMousePosition());
        // Every frame, not only on moves: the screen under a resting pointer changes too.
        _input.PointerMove(point);
        // Without the listener only the state per frame is known, so a press is passed on before a
        // release.
        if (!MouseButtonEvents.Installed)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _input.PointerDown(point);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _input.PointerUp(point);
            return;
        }
        // Drains the queue in order, so a tap within one frame gives PointerDown and then
        // PointerUp, both at this frame's position.
        while (MouseButtonEvents.TryTake(out var press))
        {
            if (press) _input.PointerDown(point);
            else _input.PointerUp(point);
        }
    }

    private void FeedText()
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and values above 0x10FFFF, so those are
            // dropped first.
            if (!Rune.IsValid(codepoint)) continue;
            // A code point above 0xFFFF arrives as two calls: 0x1F600 becomes 0xD83D, then 0xDE00.
            foreach (var c in char.ConvertFromUtf32(codepoint)) _input.TypeCharacter(c);
        }
    }

    private void FeedKeys()
    {
        // The queue keeps a key tapped and released within one frame, which the key state misses.
        _pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)key);
        // The Super keys count as Ctrl, so Command+C on a Mac keyboard copies as Ctrl+C does.
        var ctrl = Down(KeyboardKey.LeftControl) || Down(KeyboardKey.RightControl) || Down(KeyboardKey.LeftSuper) || Down(KeyboardKey.RightSuper);
        var shift = Down(KeyboardKey.LeftShift) || Down(KeyboardKey.RightShift);
        foreach (var (key, uiKey) in EditingKeys)
            if (Pressed(key)) _input.PressKey(uiKey, ctrl, shift);
        // Without Ctrl these letters are plain typing, which FeedText has already delivered as
        // characters.
        if (!ctrl) return;
        foreach (var (key, uiKey) in ShortcutKeys)
            if (Pressed(key)) _input.PressKey(uiKey, ctrl: true, shift);
    }

    private void ShowCursor()
    {
        var cursor = _input.Hovered switch
        {
            TextField { CanFocus: true } => MouseCursor.IBeam,
            Button { CanClick: true } or Toggle => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        // Raylib is called only when the shape changes.
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }

    /// <summary>
    /// The queue holds a key's first press; the repeat check adds the further ones while it is
    /// held, so a held Backspace keeps deleting.
    /// </summary>
    private bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressedRepeat(key);

    private static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);
}

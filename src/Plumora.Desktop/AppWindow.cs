using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Opens and closes the raylib window the app draws in: multisampled where a GPU draws, its input listened to.</summary>
public static class AppWindow
{
    /// <param name="msaa">Multisampling on or off; null decides by the graphics renderer.</param>
    public static bool Open(string title, int width, int height, bool? msaa, Action<string> log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var multisampled = msaa ?? false;
        if (!Create(title, width, height, multisampled, hidden: msaa == null)) return false;
        var renderer = GraphicsRenderer.Name();
        if (msaa == null)
        {
            // Multisampling is fixed when a window is made, and raylib's window flags only ever add up: so the
            // window is made hidden without it, and made again with it where a GPU draws, not the CPU.
            if (!GraphicsRenderer.IsSoftware(renderer))
            {
                Raylib.CloseWindow();
                multisampled = true;
                if (!Create(title, width, height, multisampled, hidden: true)) return false;
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        log($"Graphics: {renderer ?? "unknown renderer"}, multisampling {(multisampled ? "on" : "off")}");
        WindowIcon.Set(log);
        // Escape belongs to the text fields, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonEvents.TryInstall()) log("Mouse buttons are read once a frame: a tap shorter than a frame may be missed");
        return true;
    }

    public static void Close()
    {
        MouseButtonEvents.Forget();
        Raylib.CloseWindow();
    }

    private static bool Create(string title, int width, int height, bool msaa, bool hidden)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order. Raylib keeps only the button's state once per
/// frame, so a press and release that arrive together (a touchpad tap) leave it unchanged and the click is
/// lost; this listens to the window system's events before raylib does.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly Queue<bool> Presses = new(16);
    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Installs the listener on the open window; false where it cannot, and the button state is all there is.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        var setCallback = RaylibSymbols.Find("glfwSetMouseButtonCallback");
        if (setCallback == 0) return false;
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setCallback;
        _raylibCallback = set((nint)Raylib.GetWindowHandle(), &OnButton);
        Installed = true;
        return true;
    }

    /// <summary>Takes the oldest event: true for a press, false for a release.</summary>
    public static bool TryTake(out bool press) => Presses.TryDequeue(out press);

    /// <summary>A new window has new callbacks; the next one needs installing again.</summary>
    public static void Forget()
    {
        Installed = false;
        _raylibCallback = null;
        Presses.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton) Presses.Enqueue(action == Press);
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }
}

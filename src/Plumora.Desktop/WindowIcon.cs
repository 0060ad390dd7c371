using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>The app's icon on its window, from the picture built into the program (the same the downloads carry).</summary>
public static class WindowIcon
{
    public const string ResourceName = "Plumora.Desktop.plumora.png";

    public static void Set(Action<string> log)
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log("The program carries no icon; the window has the system's own");
            return;
        }
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes.ToArray());
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}

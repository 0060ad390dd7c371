using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Call after drawing and before the frame ends, while the picture is still in the back buffer.</summary>
    public static bool Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Raylib batches shapes until the frame ends; draw them now so the picture has them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

namespace Plumora.Platform.Device;

/// <summary>
/// Held while a window runs on a profile, so a second window on it does not write the same preferences.
/// The operating system lets go of it when the process ends, however it ends; the file itself stays.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    // Windows reports a held file as a sharing violation; Unix as the lock call's EWOULDBLOCK.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlock = 11;

    private readonly FileStream _file;

    private ProfileLock(FileStream file) => _file = file;

    /// <summary>The lock, or null when another window holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made at all.</exception>
    public static ProfileLock? TryAcquire(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}

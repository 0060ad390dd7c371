namespace Plumora.Platform.Device;

/// <summary>Short messages shown over the app for a few seconds.</summary>
public interface IToastService
{
    void Show(string message);
}

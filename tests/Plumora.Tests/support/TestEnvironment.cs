/*
 * Gives each call an environment with its own frame loop and manual clock; the Run overloads pass
 * work to that loop through Invoke and run no frame themselves.
 */
using Plumora.Exchange.LocalData;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;

namespace Plumora.Tests.Support;

/// <summary>An app environment without a scene, for code that only needs "the current app".</summary>
public static class TestEnvironment
{
    /// <summary>
    /// Without an id, two environments share this fixed device id; pass different ids to stand for
    /// two devices.
    /// </summary>
    public static AppEnvironment Create(IPreferences? preferences = null, string deviceId = "9f3c0000000000000000000000000000") =>
        new(new FrameLoop(new ManualClock()), new AppLog(toStandardError: false))
        {
            Preferences = preferences ?? new MemoryPreferences(),
            DeviceId = deviceId,
        };

    public static T Run<T>(this AppEnvironment environment, Func<T> func) => environment.Loop.Invoke(func);

    public static void Run(this AppEnvironment environment, Action action) => environment.Loop.Invoke(action);
}

namespace Plumora.Platform.Frame;

public static class TaskExtensions
{
    /// <summary>
    /// Lets an event handler's work run on without being awaited; an error it ends with goes to
    /// the log under the handler's name instead of vanishing.
    /// </summary>
    public static async void Forget(this Task task, string handlerName)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Exception(handlerName, e);
        }
    }
}

namespace Engine;

/// <summary>
/// Messages to named scene objects from outside the frame (the simulated platform sides):
/// the object is looked up and its method called on the main thread, in a later frame.
/// </summary>
public static class EngineMessages
{
    /// <summary>Safe from any thread. An object that does not exist then is warned about, not an error.</summary>
    public static void Send(string objectName, string method, string? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        MainThread.Post(() => Deliver(objectName, method, argument));
    }

    static void Deliver(string objectName, string method, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"Engine message {method} to \"{objectName}\": no such object.");
            return;
        }
        if (!target.SendMessage(method, argument))
            Log.Warning($"Engine message {method} to \"{objectName}\": no component has that method.");
    }
}

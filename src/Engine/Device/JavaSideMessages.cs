namespace Engine;

/// <summary>
/// Messages from the phone platform's Java side to the game: one text for a method of a named scene
/// object, delivered on the main thread in the frame after it was sent (the way the platform's
/// messages reach the bridge objects). On the desktop the Java classes' desktop implementations send
/// them from their worker threads.
/// </summary>
public static class JavaSideMessages
{
    /// <summary>Queues <paramref name="message"/> for the method of the active object named <paramref name="objectName"/>; safe from any thread.</summary>
    public static void Send(string objectName, string methodName, string message) =>
        MainThread.Post(() => Deliver(objectName, methodName, message));

    /// <summary>
    /// Calls the method with the message now (main thread). A missing object drops the message with a
    /// warning, as the platform does when no object of that name exists.
    /// </summary>
    public static void Deliver(string objectName, string methodName, string message)
    {
        GameObject? target = GameObject.Find(objectName);
        if (target == null)
        {
            Debug.LogWarning("A platform message for " + objectName + "." + methodName + " found no such object and was dropped.");
            return;
        }
        target.SendMessage(methodName, message, SendMessageOptions.DontRequireReceiver);
    }
}

namespace Kelmar.Helper;

/// <summary>A message from the Android side of the app, read from its JSON object (keys are the field names).</summary>
public class ArgsModel
{
    /// <summary>The payload handed to hot code.</summary>
    public string? args;
    /// <summary>The event name handed to hot code.</summary>
    public string? eventName;
    /// <summary>Full name of the hot type.</summary>
    public string? className;
    /// <summary>Name of the hot method (taking the event name and the payload).</summary>
    public string? methodName;
}

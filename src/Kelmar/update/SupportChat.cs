using Vosta;

namespace tulka;

/// <summary>The support chat of the app's Android side ("com.tarvel.brindle.FreshChatManager").</summary>
internal static class SupportChat
{
    /// <summary>The Java class that opens the chat.</summary>
    public const string JavaClassName = "com.tarvel.brindle.FreshChatManager";

    /// <summary>
    /// Calls FreshChatManager.Singleton().showFreshChatPanel() through the Android bridge. The class
    /// handle is released also when a call fails; the failure goes to the caller.
    /// </summary>
    public static void Open()
    {
        using var manager = new JavaClass(JavaClassName);
        using var chat = manager.CallStatic<JavaObject>("Singleton");
        chat?.Call("showFreshChatPanel");
    }
}

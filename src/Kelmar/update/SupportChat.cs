namespace tulka;

/// <summary>The support chat of the app's Android side ("com.tarvel.brindle.FreshChatManager").</summary>
internal static class SupportChat
{
    /// <summary>The Java class that opens the chat.</summary>
    public const string JavaClassName = "com.tarvel.brindle.FreshChatManager";

    /// <summary>Calls FreshChatManager.Singleton().showFreshChatPanel() through the Android bridge.</summary>
    public static void Open()
    {
        throw new PlatformNotSupportedException("This build has no Android bridge.");
    }
}

namespace Vosta;

/// <summary>The screen (or window) the app draws to.</summary>
public static class Screen
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    /// <summary><see cref="SleepTimeout"/> value that follows the device setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>Width in pixels.</summary>
    public static int width => Engine.Require().ScreenWidth;
    /// <summary>Height in pixels.</summary>
    public static int height => Engine.Require().ScreenHeight;

    /// <summary>Screen dimming: seconds, <see cref="NeverSleep"/> or <see cref="SystemSetting"/>. On desktop it is only stored.</summary>
    public static int SleepTimeout
    {
        get => Engine.Require().SleepTimeout;
        set => Engine.Require().SleepTimeout = value;
    }
}

using System.Net.NetworkInformation;

namespace Vosta;

/// <summary>The running application: its folders, platform, network reachability, playing state and quitting.</summary>
public static class App
{
    /// <summary>Folder for data that persists between runs (no trailing separator).</summary>
    public static string PersistentDataPath => Engine.Require().PersistentDataPath;

    /// <summary>Folder of the content shipped with the app (no trailing separator).</summary>
    public static string ShippedContentPath => Engine.Require().ShippedContentPath;

    /// <summary>The platform: the engine's override when set, else the operating system's.</summary>
    public static RuntimePlatform Platform => Engine.Require().PlatformOverride ?? Detect();

    /// <summary>Internet reachability: the engine's override when set, else whether any network interface is up.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            var over = Engine.Require().ReachabilityOverride;
            if (over.HasValue) return over.Value;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>True from engine start until quit. Usable from any thread.</summary>
    public static bool IsPlaying => Engine.Current?.IsPlaying ?? false;

    /// <summary>Whether the app window has focus (changed by the window backend or by <see cref="Engine.SetFocus"/>).</summary>
    public static bool IsFocused => Engine.Require().IsFocused;

    /// <summary>Asks the engine to quit at the end of this frame: OnApplicationQuit to all components, then
    /// <see cref="IsPlaying"/> turns false and the engine tears down.</summary>
    public static void Quit() => Engine.Require().RequestQuit();

    /// <summary>Delivers a message of the platform layer (see <see cref="Engine.DeliverPlatformMessage"/>). Usable from any thread.</summary>
    public static void DeliverPlatformMessage(string objectName, string method, string arg) =>
        Engine.Require().DeliverPlatformMessage(objectName, method, arg);

    internal static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsBrowser()) return RuntimePlatform.WebGLPlayer;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.MacPlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}

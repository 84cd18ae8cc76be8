using Kelmar.Core;

namespace Kelmar.AntiCheat;

/// <summary>
/// Receives the reports of the protected value types when a value's stored fields were changed from
/// outside the program (a memory editor): a sealed word no longer carries a valid tag.
/// </summary>
/// <remarks>
/// The report is made on the thread that reads the value, once per read of a tampered value; the read
/// then yields the type's default (0, false, code unit 0, no text). Scripts may replace <see cref="Handler"/> with their own
/// reaction (end the match, flag the account, …). A handler that throws is logged and does not break
/// the read; a handler that reads the same tampered value again is not called recursively.
/// </remarks>
public static class TamperDetector
{
    [ThreadStatic] private static bool _inHandler;
    private static long _detections;

    /// <summary>
    /// Called with the name of the protected type ("KInt", "KString", …) whose value was found
    /// tampered. Starts as <see cref="DefaultHandler"/>; null turns the reaction off (detections are
    /// still counted).
    /// </summary>
    public static Action<string>? Handler { get; set; } = DefaultHandler;

    /// <summary>Number of tampered reads seen since start, on all threads.</summary>
    public static long Detections => Interlocked.Read(ref _detections);

    /// <summary>The handler installed at start: writes one error line through <see cref="Log"/>.</summary>
    public static void DefaultHandler(string typeName) =>
        Log.PrintError($"Protected {typeName} value was modified in memory; it reads as its default");

    internal static void Report(string typeName)
    {
        Interlocked.Increment(ref _detections);
        var handler = Handler;
        if (handler is null || _inHandler) return;
        _inHandler = true;
        try
        {
            handler(typeName);
        }
        catch (Exception e)
        {
            Log.PrintError($"TamperDetector.Handler threw {e.GetType().FullName}: {e.Message}");
        }
        finally
        {
            _inHandler = false;
        }
    }
}

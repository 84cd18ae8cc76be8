using System.Globalization;

namespace Kelmar.Tests.Services;

/// <summary>Collects what the framework log writes while a piece of test code runs.</summary>
internal static class LogCapture
{
    /// <summary>Runs <paramref name="body"/> and returns the texts of the engine log entries written meanwhile.</summary>
    public static List<string> Lines(Action body)
    {
        var lines = new List<string>();
        Action<Vosta.LogEntry> listener = e => { lock (lines) lines.Add(e.Text); };
        Vosta.Debug.LogReceived += listener;
        try
        {
            body();
        }
        finally
        {
            Vosta.Debug.LogReceived -= listener;
        }
        lock (lines) return lines.ToList();
    }
}

/// <summary>Sets the current culture for one test and restores it afterwards.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture, _ui;

    public CultureScope(string name)
    {
        _culture = CultureInfo.CurrentCulture;
        _ui = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}

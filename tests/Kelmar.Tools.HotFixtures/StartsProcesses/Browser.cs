/*
 * Starts xdg-open as a separate process with the URL as its argument.
 */
namespace StartsProcesses;

public static class Browser
{
    public static void Open(string url) => System.Diagnostics.Process.Start("xdg-open", url);
}

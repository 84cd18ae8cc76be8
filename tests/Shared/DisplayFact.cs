using Vosta.Raylib;

namespace Kelmar.Testing;

/// <summary>A test that needs a display. It is skipped, with the reason, only when no display can be had outside CI;
/// under CI (CI=true) it always runs, so a missing display fails instead of passing quietly.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Skips the test when <see cref="DisplayCheck.SkipReason"/> gives a reason.</summary>
    public DisplayFactAttribute() => Skip = DisplayCheck.SkipReason();
}

/// <summary>The theory form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips the theory when <see cref="DisplayCheck.SkipReason"/> gives a reason.</summary>
    public DisplayTheoryAttribute() => Skip = DisplayCheck.SkipReason();
}

/// <summary>Whether the display tests can run here.</summary>
public static class DisplayCheck
{
    /// <summary>Why the display tests are skipped, or null when they run.</summary>
    public static string? SkipReason()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        return !ci && !RaylibHost.DisplayAvailable()
            ? "no display: DISPLAY is not set (source .ci/setup.d/20-display.sh to start Xvfb)"
            : null;
    }
}

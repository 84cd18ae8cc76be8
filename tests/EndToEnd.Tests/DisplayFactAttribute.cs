using Vosta.Raylib;

namespace EndToEnd.Tests;

/// <summary>A test that needs a display. It is skipped, with the reason, only when no display can be had outside CI;
/// under CI (CI=true) it always runs, so a missing display fails instead of passing quietly.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !RaylibHost.DisplayAvailable())
            Skip = "no display: DISPLAY is not set (source .ci/setup.d/20-display.sh to start Xvfb)";
    }
}

/// <summary>The theory form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !RaylibHost.DisplayAvailable())
            Skip = "no display: DISPLAY is not set (source .ci/setup.d/20-display.sh to start Xvfb)";
    }
}

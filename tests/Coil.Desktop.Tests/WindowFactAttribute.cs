namespace Coil.Desktop.Tests;

/// <summary>Where the window tests learn whether a window can be opened at all.</summary>
internal static class Display
{
    public const string SkipReason = "No DISPLAY: the window cannot be opened here. Run under xvfb-run to check it.";

    /// <summary>Whether an X display is named; read when the tests are discovered, so a run without one reports them skipped.</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A test that opens the real window: skipped, not passed, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

/// <summary>A table of cases that open the real window: skipped, not passed, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

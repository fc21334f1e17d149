namespace Crankset.Platform.Tests.App;

/// <summary>A test that opens a real window: skipped, with the reason shown, when there is no display.</summary>
public sealed class AppWindowFactAttribute : FactAttribute
{
    public AppWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (bash .ci/run starts Xvfb for these tests)";
    }
}

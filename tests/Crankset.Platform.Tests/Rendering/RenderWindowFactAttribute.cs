namespace Crankset.Platform.Tests.Rendering;

/// <summary>A fact that needs a window: skipped, with the reason shown, when there is no display.</summary>
public sealed class RenderWindowFactAttribute : FactAttribute
{
    public RenderWindowFactAttribute()
    {
        if (!WindowHost.CanOpenWindow)
            Skip = "No DISPLAY: window tests need X (run under Xvfb).";
    }
}

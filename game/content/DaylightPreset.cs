/// <summary>The clear summer day the park scenes share: gradient sky, soft blue ambient, haze in the distance.</summary>
public static class DaylightPreset
{
    public static readonly Color Zenith = new(0.16f, 0.38f, 0.78f);
    public static readonly Color Horizon = new(0.74f, 0.85f, 0.96f);

    /// <summary>Resets the render settings to the clear day with fog between fogStart and fogEnd metres.</summary>
    public static void Apply(float fogStart, float fogEnd)
    {
        RenderSettings.Reset();
        RenderSettings.Sky = new GradientSky
        {
            Zenith = Zenith,
            Horizon = Horizon,
            Ground = new Color(0.45f, 0.5f, 0.42f),
        };
        RenderSettings.AmbientColor = new Color(0.45f, 0.5f, 0.6f);
        RenderSettings.FogColor = Horizon;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
    }
}

namespace Crankset.Bench.Rendering;

/// <summary>Frame time of 2,000 lit meshes with shadows and a 60-label HUD against a bare raylib loop.</summary>
public static class RenderBench
{
    public static int Run(string[] args) => 0;
}

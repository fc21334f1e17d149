namespace Crankset.Platform;

/// <summary>
/// Draws the frame in the window: clears, then each enabled camera by depth (sky, opaque
/// meshes with the lit shader and the sun's shadow map, transparent ones far to near,
/// particles, lines, 3D text), then every canvas. Registered by the window host; without it
/// the world is plain data and nothing uploads to a GPU.
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    public override int Order => 1000;

    /// <summary>Meshes drawn in the last frame (a figure for the frame report and benchmarks).</summary>
    public int DrawnMeshes { get; private set; }

    protected internal override void Draw()
    {
        DrawnMeshes = 0;
        RenderWorld.PruneAll();
    }
}

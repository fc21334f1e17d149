/// <summary>The look and the solid parts of a level: surface meshes, colliders, gates and props.</summary>
public static class TrackVisuals
{
    public static void Build(SceneObject level, TrackLayout layout)
    {
    }
}

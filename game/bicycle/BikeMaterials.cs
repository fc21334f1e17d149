/// <summary>The materials of a bicycle that customisation changes: the body colour and the rims.</summary>
public sealed class BikeMaterials : Component
{
    public Material? bodyMaterial;
    public Material? rimMaterial;
}

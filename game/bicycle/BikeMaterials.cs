/// <summary>
/// The materials of a bicycle that customisation changes: the body colour and the rims. A
/// bicycle that comes into a scene puts on the look stored for it under <see cref="lookKey"/>
/// (its name in the menu), so a race started without the menu still shows what was bought.
/// </summary>
public sealed class BikeMaterials : Component
{
    public Material? bodyMaterial;
    public Material? rimMaterial;

    /// <summary>The bicycle's menu name, under which its worn colour and rims are stored; empty for none.</summary>
    public string lookKey = "";

    protected override void OnCreate() => BikeLooks.ApplyStored(lookKey, bodyMaterial, rimMaterial);
}

namespace Crankset.Platform;

/// <summary>A collision shape on a scene object (the physics layer fills this in).</summary>
public abstract partial class Collider : Component
{
}

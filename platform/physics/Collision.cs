namespace Crankset.Platform;

/// <summary>What a contact callback is told about a touch (the physics layer fills this in).</summary>
public sealed partial class Collision
{
}

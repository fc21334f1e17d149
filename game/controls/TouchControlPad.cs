/// <summary>Kept for the scenes that carry it; it has no behaviour.</summary>
public sealed class TouchControlPad : Component
{
}

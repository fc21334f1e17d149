/// <summary>Drives the <see cref="BikeController"/> on its object from the "Horizontal" and "Vertical" axes: the one axis accelerates forward and brakes or reverses back.</summary>
public sealed class BikeUserControl : Component
{
    public BikeController? m_bike;

    protected override void OnCreate() => m_bike = GetComponent<BikeController>();

    protected override void OnPhysicsStep()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        m_bike?.Move(h, v, v, 0f);
    }
}

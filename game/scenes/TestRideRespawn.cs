/// <summary>
/// The test ride has no race to revive the bicycle: this remembers where the bicycle last rode
/// upright on its wheels and, on R after a crash, puts it back there (as a checkpoint would).
/// A bicycle ridden off the edge of the park is put back there too.
/// </summary>
public sealed class TestRideRespawn : Component, IRespawnSource
{
    /// <summary>Seconds between remembered points.</summary>
    public float interval = 1f;

    /// <summary>Below this height the bicycle has left the park's ground: it is put back at once.</summary>
    public float fallOutHeight = -5f;

    Transform? point;
    Bicycle_Code? bike;
    float sinceLast;

    public Transform? LastPassedCheckpoint => point;

    protected override void OnStart()
    {
        bike = GetComponent<Bicycle_Code>();
        point = new SceneObject("TestRideRespawnPoint").Transform;
        point.SetPositionAndRotation(Transform.Position, VectorMath.Euler(0f, Transform.EulerAngles.Y, 0f));
    }

    protected override void OnFrame()
    {
        if (bike == null || point == null)
            return;
        if (Transform.Position.Y < fallOutHeight)
        {
            // Ridden off the edge of the park: there is nothing to crash into down there.
            bike.ResetBike();
            return;
        }
        if (bike.crashed)
        {
            if (Input.GetKeyDown(KeyCode.R))
                bike.ResetBike();
            return;
        }
        sinceLast += Time.DeltaTime;
        var e = Transform.EulerAngles;
        bool upright = (e.Z < 20f || e.Z > 340f) && (e.X < 20f || e.X > 340f);
        if (sinceLast >= interval && upright && !bike.IsFrontWheelInAir)
        {
            sinceLast = 0f;
            point.SetPositionAndRotation(Transform.Position - new Vector3(0f, 0.65f, 0f), VectorMath.Euler(0f, e.Y, 0f));
        }
    }

    protected override void OnDestroy()
    {
        if (point != null)
            SceneObject.Destroy(point.SceneObject);
    }
}

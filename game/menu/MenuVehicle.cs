namespace Mivo;

/// <summary>One bicycle of the menu's list: its model on the stage, price, looks and stat bar fills.</summary>
[Serializable]
public sealed class MenuVehicle
{
    /// <summary>Shown name, and the key of its bought flag.</summary>
    public string name = "";

    /// <summary>The race-side bicycle under "PlayerVehicles/".</summary>
    public string resourceName = "";

    public Transform? vehicle;
    public int price;

    /// <summary>A line about how it rides, for the bicycle card.</summary>
    public string description = "";

    /// <summary>Configured as free; recomputed from the store by the unlock scan.</summary>
    public bool unlocked;

    public Material? vehicleBody;
    public Material? VehicleRims;

    /// <summary>The measured figures behind the four bars, as shown beside them.</summary>
    public string[] figures = [];

    // Bar fills 0..1.
    public float speed;
    public float acceleration;
    public float handling;
    public float braking;
}

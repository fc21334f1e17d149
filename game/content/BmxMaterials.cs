/// <summary>The BMX's materials: one shared body material (the frame, retinted by body colours) and one rim material (swapped by rims).</summary>
internal sealed class BmxMaterials
{
    /// <summary>
    /// These are instance fields, so each BmxMaterials makes its own set: recolouring one set's
    /// body leaves other sets alone, while parts sharing this object change together. Readonly
    /// fixes only the reference; colour, texture and gloss can still be set later.
    /// </summary>
    public readonly Material Body = new(Color.FromHex("#d8262b")) { Name = "Body", Glossiness = 0.7f };
    /// <summary>
    /// A separate object from Spoke, though both are pale greys at 0.8 gloss, so a new rim colour
    /// leaves the spokes unchanged.
    /// </summary>
    public readonly Material Rim = new(Color.FromHex("#c9ccd1")) { Name = "Rim", Glossiness = 0.8f };
    public readonly Material Chrome = new(Color.FromHex("#9ea4ad")) { Name = "Chrome", Glossiness = 0.9f };
    public readonly Material Tyre = new(Color.FromHex("#1e1e20")) { Name = "Tyre", Glossiness = 0.1f };
    public readonly Material Spoke = new(Color.FromHex("#b7bbc2")) { Name = "Spoke", Glossiness = 0.8f };
    public readonly Material Seat = new(Color.FromHex("#202022")) { Name = "Seat", Glossiness = 0.3f };
    public readonly Material Grip = new(Color.FromHex("#2b2b2b")) { Name = "Grip", Glossiness = 0.1f };
    public readonly Material Pedal = new(Color.FromHex("#333438")) { Name = "Pedal", Glossiness = 0.4f };
    public readonly Material Chain = new(Color.FromHex("#55585e")) { Name = "Chain", Glossiness = 0.6f };
    /// <summary>
    /// Jersey, Pants and Skin set no Glossiness and keep Material's default, so changing that
    /// default alters these three but no other material here.
    /// </summary>
    public readonly Material Jersey = new(Color.FromHex("#1f5fae")) { Name = "Jersey" };
    public readonly Material Pants = new(Color.FromHex("#2c2f36")) { Name = "Pants" };
    public readonly Material Skin = new(Color.FromHex("#e0b090")) { Name = "Skin" };
    public readonly Material Plate = new(Color.FromHex("#f4f1e8")) { Name = "Plate", Glossiness = 0.3f };
    public readonly Material Helmet = new(Color.FromHex("#f2c12e")) { Name = "Helmet", Glossiness = 0.8f };
}

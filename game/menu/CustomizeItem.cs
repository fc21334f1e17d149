namespace Mivo;

public sealed partial class MenuManager
{
    /// <summary>Something bought per bicycle in the customise panel.</summary>
    [Serializable]
    public class CustomizeItem
    {
        public string name = "";

        /// <summary>Identifies the item in keys and button calls.</summary>
        public int ID;

        public int price;
        public Text? priceText;

        /// <summary>The item's button, lit while it is the one previewed.</summary>
        public Button? button;

        /// <summary>Owned for the shown bicycle.</summary>
        public bool unlocked;
    }

    /// <summary>A body colour or rim style: one texture per bicycle, in the menu's bicycle order.</summary>
    [Serializable]
    public sealed class VisualUpgrade : CustomizeItem
    {
        public BodyColorAndRims[] visualUpgrade = [];
    }

    [Serializable]
    public sealed class BodyColorAndRims
    {
        /// <summary>For whoever sets up the scene: which bicycle this entry dresses.</summary>
        public string vehicle_name = "";

        public Texture? texture;
    }
}

/// <summary>The persistent game manager's link to the player's bicycle, set when the bicycle starts.</summary>
public interface IPlayerBikeHolder
{
    Bicycle_Code? PlayerBike { get; set; }
}

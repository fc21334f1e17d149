/// <summary>
/// The sandstone canyon venue: tracks 4 to 6 ("Level_4".."Level_6") in a red-rock basin with
/// pines on the ledges, under a warm low sun; built by the same race scene as the park.
/// </summary>
public static class CanyonScene
{
    public const string Name = "Canyon";

    [SceneBuilder(Name)]
    static void Build() => BmxParkScene.BuildRace(VenueStyle.Canyon);
}

/// <summary>
/// "race" on the command line: the race of a global track number, in whichever venue's scene
/// holds it (tests, benches and scripted runs pick a track without knowing the venues).
/// </summary>
public static class RaceScene
{
    public const string Name = "race";

    /// <summary>Scene name of the venue holding track n (from 1), or null when no venue has it.</summary>
    public static string? VenueOf(int track) => VenueStyle.ForTrack(track)?.Scene;

    public static int TrackCount => VenueStyle.TrackCount;
}

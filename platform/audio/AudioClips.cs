namespace Crankset.Platform;

/// <summary>
/// The game's named clips, synthesised in code on first request and cached (music in the
/// background: its length is known at once, its samples follow within about a second).
/// </summary>
public static class AudioClips
{
    public const string Pedalling = "Pedalling";
    public const string Skid = "Skid";
    public const string Impact1 = "Impact1";
    public const string Impact2 = "Impact2";
    public const string Impact3 = "Impact3";
    public const string CountdownTick = "CountdownTick";
    public const string StartGo = "StartGo";
    public const string Checkpoint = "Checkpoint";
    public const string SpeedTrap = "SpeedTrap";
    public const string Button = "Button";
    public const string CarSelection = "CarSelection";
    public const string Revive = "Revive";
    public const string LevelWin = "LevelWin";
    public const string LevelFail = "LevelFail";
    public const string Crash = "Crash";
    public const string Nitro = "Nitro";
    public const string FreewheelHum = "FreewheelHum";
    public const string MusicMenu = "MusicMenu";
    public const string MusicRace = "MusicRace";
    public const string MusicRace2 = "MusicRace2";
    public const string MusicCanyon = "MusicCanyon";

    /// <summary>Every clip name, effects first, then music.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        Pedalling, Skid, Impact1, Impact2, Impact3, CountdownTick, StartGo, Checkpoint, SpeedTrap, Button,
        CarSelection, Revive, LevelWin, LevelFail, Crash, Nitro, FreewheelHum, MusicMenu, MusicRace, MusicRace2, MusicCanyon,
    };

    /// <summary>The background music tracks.</summary>
    public static readonly IReadOnlyList<string> Music = new[] { MusicMenu, MusicRace, MusicRace2, MusicCanyon };

    /// <summary>The three bicycle crash impacts.</summary>
    public static readonly IReadOnlyList<string> Impacts = new[] { Impact1, Impact2, Impact3 };

    static readonly Dictionary<string, AudioClip> cache = new();
    static readonly object gate = new();

    /// <summary>The clip of that name (made on first request), or null with a logged warning for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        lock (gate)
        {
            if (cache.TryGetValue(name, out var c))
                return c;
            c = SoundEffects.Make(name) ?? MusicComposer.Make(name);
            if (c == null)
            {
                Log.Warning($"No audio clip named '{name}'.");
                return null;
            }
            cache[name] = c;
            return c;
        }
    }

    /// <summary>Starts rendering every music track in the background (about a second each, in parallel); returns at once.</summary>
    public static void PrepareMusic()
    {
        foreach (var name in Music)
            Get(name)?.Prepare();
    }

    /// <summary>
    /// Makes every clip in the background (effects take a few to 40 ms each, which would
    /// otherwise land on the frame that first plays one); returns at once.
    /// </summary>
    public static void PrepareAll()
    {
        PrepareMusic();
        Task.Run(() =>
        {
            foreach (var name in Names)
                Get(name);
        });
    }

    /// <summary>The clips of these names that exist.</summary>
    public static AudioClip[] GetAll(IEnumerable<string> names) =>
        names.Select(Get).Where(c => c != null).Select(c => c!).ToArray();
}

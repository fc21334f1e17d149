using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The track numbers the shipped track files provide ("Venue_Level_N.json" in the content
/// folders): what the command line accepts for --track, so a new track file needs no code.
/// </summary>
public static partial class TrackFiles
{
    [GeneratedRegex(@"_Level_(\d{1,4})\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelFile();

    /// <summary>Every level number with a track file, lowest first.</summary>
    public static IReadOnlyList<int> LevelNumbers()
    {
        var numbers = new SortedSet<int>();
        foreach (var folder in Resources.ContentFolders.Append(Path.Combine(AppContext.BaseDirectory, "content")))
        {
            var tracks = Path.Combine(folder, "tracks");
            if (!Directory.Exists(tracks))
                continue;
            foreach (var file in Directory.EnumerateFiles(tracks, "*.json"))
            {
                var m = LevelFile().Match(Path.GetFileName(file));
                if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                    numbers.Add(n);
            }
        }
        return numbers.ToList();
    }
}

/*
 * Renders each SoundBank entry and then the MusicTrack loop, encodes them with Wav and writes them
 * below the art directory, replacing existing files.
 */
namespace Tilevale.Tools.Sounds;

/// <summary>`sounds`: writes every effect to art/sounds/&lt;name&gt;.wav and the music to art/music/ui.wav.</summary>
public static class SoundsCommand
{
    public static int Run(string[] args) => ToolOptions.RunGenerator(args, "sounds", o => Generate(o.ArtDir));

    public static IReadOnlyList<string> Generate(string artDir)
    {
        var written = new List<string>();
        var soundDir = Path.Combine(artDir, "sounds");
        Directory.CreateDirectory(soundDir);
        // Ordinal sorting makes the order of writing, and of the returned paths, independent of
        // dictionary order and culture.
        foreach (var (name, make) in SoundBank.All.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(soundDir, name + ".wav");
            File.WriteAllBytes(path, Wav.Encode(make()));
            written.Add(path);
        }
        var musicDir = Path.Combine(artDir, "music");
        Directory.CreateDirectory(musicDir);
        var music = Path.Combine(musicDir, "ui.wav");
        File.WriteAllBytes(music, Wav.Encode(MusicTrack.Render()));
        // The music path comes after all the effects in the returned list.
        written.Add(music);
        return written;
    }
}

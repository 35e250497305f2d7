/*
 * Plays the shipped wav files through AudioMng into a recording backend, so no sound device is
 * needed. The constructor swaps global state (audio backend, resource store, caches) and Dispose
 * undoes it around each test. Names lists the sounds folder and feeds the theory, so a wav added
 * there becomes a test case by itself.
 */
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Audio;
using Tilevale.Engine.Host;
using Tilevale.Framework;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Art;

/// <summary>The shipped sound files, loaded and played the way the game does, into the recording backend.</summary>
public sealed class ShippedSoundTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private static readonly string ArtRoot = ArtFolder.Find();
    /// <summary>
    /// A field initialiser runs before the constructor body, so this still sees the backend that
    /// was current before the swap.
    /// </summary>
    private readonly IAudioBackend _previousBackend = AudioSystem.Current;
    private readonly RecordingAudioBackend _backend = new();
    private readonly FrameDriver _driver = new();

    public ShippedSoundTests()
    {
        AudioSystem.Current = _backend;
        OrvResManager.Instance.Store = new AssetStore(ArtRoot);
        // Clearing comes after the store change, so nothing cached from an earlier store is
        // served. The manager also starts muted, hence the unmute below.
        OrvResManager.ClearCaches();
        Mng.Init("Audio/Music/", "Audio/Sound/");
        Mng.SetSoundMute(false);
    }

    public void Dispose()
    {
        AudioSystem.Current = _previousBackend;
        OrvResManager.Instance.Store = null!;
        OrvResManager.ClearCaches();
        _run.Dispose();
    }

    private static AudioMng Mng => AudioMng.Instance;

    private static List<string> Names() =>
        Directory.GetFiles(Path.Combine(ArtRoot, "sounds"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> SoundNames() => new(Names());

    [Fact]
    public void The_shipped_art_has_the_sounds_the_board_needs()
    {
        var names = Names().ToHashSet();
        string[] needed = ["combo_1", "combo_2", "combo_3", "combo_4", "combo_5", "combo_6", "combo_7", "matchfinish", "coin", "ui_open", "ui_close", "level_start", "level_clear"];
        Assert.All(needed, n => Assert.Contains(n, names));
    }

    [Theory, MemberData(nameof(SoundNames))]
    public void Every_sound_loads_plays_once_and_its_source_goes_away(string name)
    {
        using var log = Log.Capture();
        // The hook runs in each frame while it is registered; disposing it after one step keeps
        // the sound to a single request.
        var hook = _driver.Loop.AddHook(FramePhase.Layout, loop => { var played = Mng.PlaySound(name, 0.1f); });
        _driver.Step();
        hook.Dispose();

        var voice = Assert.Single(_backend.Voices);
        Assert.Equal(name, voice.Clip.Name);
        Assert.False(voice.Loop);
        Assert.Equal((44100, 1), (voice.Clip.SampleRate, voice.Clip.Channels));
        Assert.InRange(voice.Clip.Length, 0.03f, 2.5f);
        // A silent file fails here. Widening to int first matters, because Math.Abs of the lowest
        // 16-bit value would overflow.
        Assert.Contains(voice.Clip.Samples, s => Math.Abs((int)s) > 3000);
        Assert.Empty(log.Lines);

        // The clip's length in sixtieths of a second plus ten spare steps: a 0.5 s clip gets 40.
        _driver.Steps((int)(voice.Clip.Length * 60) + 10);
        // The music source lives on the same node and stays, so it is left out.
        Assert.DoesNotContain(Mng.Node.GetComponents<AudioSource>(), s => s != Mng.musicAudioSource);
    }

    [Fact]
    public void The_ui_music_loops_without_a_seam()
    {
        Mng.PlayMusic("ui");
        var voice = Assert.Single(_backend.Voices);
        Assert.Equal("ui", voice.Clip.Name);
        Assert.True(voice.Loop);
        var s = voice.Clip.Samples;
        Assert.InRange(voice.Clip.Length, 4f, 60f);

        // Past the end of the track it is still the same voice, playing: the backend loops it.
        _driver.Steps(60, voice.Clip.Length / 40f);
        // Sixty steps of a fortieth of the track come to one and a half track lengths, so the loop
        // point has been passed.
        Assert.Single(_backend.Voices);
        Assert.True(voice.IsPlaying);

        // The jump from the last sample back to the first is no bigger than a step inside the track.
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"loop seam {Math.Abs(s[0] - s[^1])} > largest step {largestStep}");
    }
}

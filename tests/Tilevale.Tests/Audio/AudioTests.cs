/*
 * Tests AudioMng and OrvResManager over small wav files written to a temporary folder, with a
 * recording backend in place of a sound device. The constructor writes the files, points the
 * global backend and store at them, clears the caches and initialises the manager; Dispose undoes
 * this and deletes the folder. Tests start sounds through Play and then read the recorded voices,
 * the sources on the manager's node and the static caches. The manager starts muted, so tests that
 * expect a sound call SetSoundMute(false) first.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Audio;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tv-audio-" + Guid.NewGuid().ToString("N"));
    private readonly IAudioBackend _previousBackend = AudioSystem.Current;
    private readonly RecordingAudioBackend _backend = new();
    private readonly FrameDriver _driver = new();

    public AudioTests()
    {
        // The game asks for this file as Audio/Sound/pop, though on disk it is sounds/pop.wav
        // under the root; the folder names here must match what the store looks for.
        WriteWav(Path.Combine(_root, "sounds", "pop.wav"), seconds: 0.5);
        WriteWav(Path.Combine(_root, "music", "theme.wav"), seconds: 2);
        WriteWav(Path.Combine(_root, "music", "boss.wav"), seconds: 2);
        AudioSystem.Current = _backend;
        OrvResManager.Instance.Store = new AssetStore(_root);
        OrvResManager.ClearCaches();
        Mng.Init("Audio/Music/", "Audio/Sound/");
    }

    public void Dispose()
    {
        AudioSystem.Current = _previousBackend;
        OrvResManager.Instance.Store = null!;
        OrvResManager.ClearCaches();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        _run.Dispose();
    }

    private static AudioMng Mng => AudioMng.Instance;

    /// <summary>
    /// Writes a mono 16-bit PCM file at 1000 samples a second. A length of 0.5 s gives 500 samples
    /// and 1000 bytes of data.
    /// </summary>
    private static void WriteWav(string path, double seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int rate = 1000, samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts what follows its own field: 36 header bytes plus two per sample, so
        // 1036 for 500 samples. The u8 literals write bare bytes, where a string would get a
        // length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // In order: chunk length, PCM, one channel, sample rate, bytes per second, bytes per
        // frame, bits per sample. The casts to short matter, since an int would take four bytes
        // and shift the fields after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // A sawtooth that climbs from 0 to 9900 and restarts after 100 samples, well inside the
        // range of a short.
        for (int i = 0; i < samples; i++) w.Write((short)(i % 100 * 100));
    }

    /// <summary>Plays the sound inside a frame, as game code does.</summary>
    private void Play(string name, float exclusive)
    {
        var hook = _driver.Loop.AddHook(FramePhase.Layout, loop => { var task = Mng.PlaySound(name, exclusive); });
        // The step is a tenth of a millisecond, so Play hardly moves the clock and the tests' own
        // steps set the timing. The hook then goes, or later steps would ask for the sound again.
        _driver.Step(0.0001);
        hook.Dispose();
    }

    private int SourcesOnManager => Mng.Node.GetComponents<AudioSource>().Count;

    [Fact]
    public void A_new_manager_is_muted_until_the_settings_unmute_it_and_muted_calls_leave_no_throttle()
    {
        Play("pop", 0.5f);
        Assert.Empty(_backend.Voices);
        // Had the muted call noted a next play time, the pop requested right after unmuting would
        // fall inside its 0.5 s and be dropped.
        Assert.Empty(Mng.soundName2NextPlayTime);
        Mng.SetSoundMute(false);
        Play("pop", 0.5f);
        Assert.Equal(new[] { "pop" }, _backend.PlayedNames);
        Assert.True(SceneSingletons.IsKeptAcrossLoads(Mng.Node));
        Assert.Equal(AudioMng.ObjectName, Mng.Name);
    }

    [Fact]
    public void The_throttle_plays_a_burst_once_and_the_sound_again_after_its_time()
    {
        Mng.SetSoundMute(false);
        Play("pop", 0.5f);
        _driver.Step(0.1);
        Play("pop", 0.5f);
        _driver.Step(0.5);
        Play("pop", 0.5f);
        // The second pop comes about 0.1 s after the first, inside its 0.5 s, and is dropped; the
        // third comes at about 0.6 s and plays.
        Assert.Equal(2, _backend.Voices.Count);
    }

    [Fact]
    public void A_wall_clock_moved_back_does_not_mute_a_sound()
    {
        Mng.SetSoundMute(false);
        Play("pop", 0.5f);
        // The wall clock goes back a day while frame time moves on by 0.6 s, past the 0.5 s
        // throttle. A throttle kept in wall time would hold the sound back for a day.
        _driver.Clock.UtcNow = _driver.Clock.UtcNow.AddDays(-1);
        _driver.Step(0.6);
        Play("pop", 0.5f);
        Assert.Equal(2, _backend.Voices.Count);
    }

    [Fact]
    public void A_sound_source_is_removed_after_the_clip_has_played()
    {
        Mng.SetSoundMute(false);
        Play("pop", 0);
        // An exclusive time of 0 sets no throttle, so two calls a moment apart get a source each.
        Play("pop", 0);
        Assert.Equal(2, SourcesOnManager);
        // Six steps of 0.1 s outlast the 0.5 s clip.
        _driver.Steps(6, 0.1);
        Assert.Equal(0, SourcesOnManager);
    }

    [Fact]
    public void A_missing_sound_is_logged_and_plays_nothing()
    {
        Mng.SetSoundMute(false);
        using var log = Log.Capture();
        Play("nothing", 0);
        Assert.Empty(_backend.Voices);
        Assert.Equal(0, SourcesOnManager);
        Assert.True(log.Contains("no clip for sound nothing"));
    }

    [Fact]
    public void Music_loops_switches_at_once_and_does_not_restart_the_same_track()
    {
        Mng.PlayMusic("theme");
        Mng.PlayMusic("theme");
        Assert.Single(_backend.Voices);
        Assert.True(_backend.Voices[0].Loop);
        Mng.PlayMusic("boss");
        Assert.Equal(new[] { "theme", "boss" }, _backend.PlayedNames);
        // A stopped voice stays in the backend's list, so index 0 is still "theme" and index 1 is
        // "boss".
        Assert.True(_backend.Voices[0].Stopped);
        Mng.SetMusicMute(true);
        Assert.True(_backend.Voices[1].Muted);
        Mng.PauseMusic();
        Assert.True(_backend.Voices[1].IsPaused);
        Mng.UnPauseMusic();
        Assert.True(_backend.Voices[1].IsPlaying);
    }

    [Fact]
    public void A_missing_music_track_stays_silent_and_is_remembered()
    {
        Mng.PlayMusic("none");
        Mng.PlayMusic("none");
        Assert.Empty(_backend.Voices);
        // The name is kept although no clip was found, so playingMusic tells what was asked for,
        // not what can be heard.
        Assert.Equal("none", Mng.playingMusic);
    }

    [Fact]
    public void Resource_sprites_share_one_atlas_and_are_cached()
    {
        var atlas = new SpriteAtlas("common", new PixelImage(8, 8));
        atlas.Add("coin", new Rectangle(0, 0, 4, 4));
        atlas.Add("star", new Rectangle(4, 0, 4, 4));
        OrvResManager.Instance.Store.RegisterAtlas(atlas);
        var res = OrvResManager.Instance;

        var coin = res.LoadSprite("common/coin");
        Assert.Same(coin, res.LoadSprite("common/coin"));
        Assert.NotNull(res.LoadSprite("common/star"));
        // Two sprites were loaded, yet there is one atlas entry: the part before the slash is what
        // gets shared.
        Assert.Single(OrvResManager.atlasDic);
        Assert.Null(res.LoadSprite("common/none"));
        // A miss is cached as well, under its full path.
        Assert.True(OrvResManager.SpriteList.ContainsKey("common/none"));
        Assert.Null(res.LoadSprite("nowhere/coin"));
        Assert.Null(res.LoadSprite("no-slash"));
    }

    [Fact]
    public void Resource_assets_are_cached_by_type_and_unloaded_by_path()
    {
        var res = OrvResManager.Instance;
        res.Store.RegisterText("levels/one", "{}");
        var text = res.LoadAsset<TextAsset>("levels/one");
        Assert.Same(text, res.LoadAsset<TextAsset>("levels/one"));

        var clip = res.LoadAsset<AudioClip>("Audio/Sound/pop");
        Assert.Same(clip, OrvResManager.ResList["Audio/Sound/pop"]);
        // Asking for the cached clip as another type throws and also removes the entry, so the
        // load after it returns a new object.
        Assert.Throws<AssetMissingException>(() => res.LoadAsset<Sprite>("Audio/Sound/pop"));

        var again = res.LoadAsset<AudioClip>("Audio/Sound/pop");
        Assert.NotSame(clip, again); // the failed typed load dropped the entry
        res.UnLoadAssetByPath("Audio/Sound/pop");
        Assert.False(OrvResManager.ResList.ContainsKey("Audio/Sound/pop"));
        Assert.NotSame(again, res.LoadAsset<AudioClip>("Audio/Sound/pop"));

        // This unloads by the asset itself instead of its path, and the entry under its path must
        // go too.
        res.UnLoadAsset(text);
        Assert.False(OrvResManager.ResList.ContainsKey("levels/one"));
    }

    [Fact]
    public void A_cached_asset_loads_asynchronously_without_waiting_for_a_frame()
    {
        var res = OrvResManager.Instance;
        var first = res.LoadAssetAsync<AudioClip>("Audio/Sound/pop");
        _driver.RunUntil(() => first.IsCompleted);
        var cached = res.LoadAssetAsync<AudioClip>("Audio/Sound/pop");
        // No frame is stepped between the call and this check, so the task has to be complete when
        // it is returned.
        Assert.True(cached.IsCompletedSuccessfully);

        var missing = res.LoadAssetAsync<AudioClip>("Audio/Sound/none");
        _driver.RunUntil(() => missing.IsCompleted);
        // The task is polled, not awaited, so its failure is read here and not thrown into the
        // test.
        Assert.True(missing.IsFaulted);
    }
}

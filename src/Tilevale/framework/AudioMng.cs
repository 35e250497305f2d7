using Tilevale.Engine.Audio;

namespace Tilevale.Framework;

/// <summary>
/// The game's looping music track and its short sounds, found by name under a music folder and a sound folder.
/// A sound can be throttled so that a burst of identical requests plays it once; the throttle runs on the
/// engine's monotonic real time, so a wall clock that jumps back cannot mute a sound. Main thread only.
/// </summary>
public sealed class AudioMng : Component
{
    public const string ObjectName = "AudioMng";

    /// <summary>clip name → clip (music and sounds share it; null when the clip was not found).</summary>
    public readonly Dictionary<string, AudioClip?> audioName2Clip = new(StringComparer.Ordinal);

    public AudioSource? musicAudioSource;
    public bool isMuteSound = true;
    public string? playingMusic;

    /// <summary>sound name → earliest time it may play again, milliseconds of real time since start-up.</summary>
    public readonly Dictionary<string, long> soundName2NextPlayTime = new(StringComparer.Ordinal);

    public string musicPath = "";
    public string soundPath = "";

    /// <summary>The run's audio object; made in the current scene on first use (a destroyed one, or one of an earlier loop, counts as none).</summary>
    public static AudioMng Instance
    {
        get
        {
            var context = GameContext.Current;
            var instance = context.Find<AudioMng>();
            if (SceneSingletons.IsLiveInCurrentScene(instance)) return instance!;
            instance = SceneSingletons.Create<AudioMng>(ObjectName, keepAcrossLoads: true);
            context.Set(instance);
            return instance;
        }
    }

    protected override void OnDestroy()
    {
        if (GameContext.Running is { } context && context.Find<AudioMng>() == this) context.Set<AudioMng>(null);
    }

    public void Init(string musicPath, string soundPath)
    {
        this.musicPath = musicPath;
        this.soundPath = soundPath;
    }

    private AudioSource MusicSource => musicAudioSource ??= Node.AddComponent<AudioSource>();

    /// <summary>Loops the named track from its start; the track already asked for keeps playing.</summary>
    public void PlayMusic(string name)
    {
        if (name == playingMusic) return;
        playingMusic = name;
        var source = MusicSource;
        source.Clip = FetchAudioClip(name, musicPath + name);
        source.Loop = true;
        source.Play();
    }

    public void PauseMusic() => musicAudioSource?.Pause();

    public void UnPauseMusic() => musicAudioSource?.UnPause();

    /// <summary>Silences the music (the track keeps running).</summary>
    public void SetMusicMute(bool isMute) => MusicSource.Mute = isMute;

    public void SetSoundMute(bool isMute) => isMuteSound = isMute;

    private static long NowMs => (long)((EngineLoop.Current?.Time.RealtimeSinceStartup ?? 0) * 1000);

    /// <summary>
    /// Plays a sound once, fire and forget. Within <paramref name="exclusiveTime"/> seconds of its last play the
    /// same sound is skipped. A missing clip is logged and plays nothing.
    /// </summary>
    public async Task PlaySound(string name, float exclusiveTime)
    {
        if (isMuteSound) return;
        long now = NowMs;
        if (soundName2NextPlayTime.TryGetValue(name, out long next) && now < next) return;
        soundName2NextPlayTime[name] = now + (long)(exclusiveTime * 1000f);

        var clip = FetchAudioClip(name, soundPath + name);
        if (clip == null)
        {
            Log.Error("<color=red>AudioMng-->PlaySound</color> no clip for sound " + name);
            return;
        }
        var source = Node.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        try
        {
            await AsyncHelp.Delay(clip.Length);
        }
        finally
        {
            source.Destroy();
        }
    }

    /// <summary>The clip cached under name, else loaded from <paramref name="audioFilePathName"/> and cached (also when missing).</summary>
    public AudioClip? FetchAudioClip(string name, string audioFilePathName)
    {
        if (audioName2Clip.TryGetValue(name, out var clip)) return clip;
        clip = OrvResManager.Instance.LoadAudioClip(audioFilePathName);
        audioName2Clip[name] = clip;
        return clip;
    }
}

using Microsoft.Xna.Framework.Audio;

namespace Tilevale.Engine.Audio;

/// <summary>A playing sound or music track.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    bool Loop { get; }
    float Volume { get; set; }
    bool Muted { get; set; }
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>Where sounds go: the sound card, nowhere, or a list for tests.</summary>
public interface IAudioBackend
{
    string Name { get; }
    IAudioVoice Play(AudioClip clip, bool loop, float volume);
}

/// <summary>
/// The audio backend in force: the one of the calling code's loop (<see cref="EngineLoop.Audio"/>), so a test
/// that puts a recording backend in hears only its own game. It starts silent until a host picks one. Code with
/// no loop of its own sets up its flow's backend, which a loop made afterwards in that flow starts with.
/// </summary>
public static class AudioSystem
{
    /// <summary>The backend; while one is being opened (<see cref="OpenDefaultInBackground"/>) the first use waits for it.</summary>
    public static IAudioBackend Current
    {
        get => LoopState.Current.Audio.Backend;
        set => LoopState.Current.Audio.Backend = value;
    }

    /// <summary>
    /// Opens the default backend on a worker thread (probing the sound device takes a while, and more when
    /// there is none): the window host starts it before it needs anything else and goes on meanwhile.
    /// </summary>
    public static void OpenDefaultInBackground() => LoopState.Current.Audio.OpenDefaultInBackground();

    internal static void OpenInBackground(Func<IAudioBackend> open) => LoopState.Current.Audio.OpenInBackground(open);

    /// <summary>The MonoGame backend, or the silent one when the machine has no audio device.</summary>
    public static IAudioBackend CreateDefault()
    {
        try
        {
            var backend = new MonoGameAudioBackend();
            backend.Probe();
            return backend;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException
                                   or TypeInitializationException or InvalidOperationException)
        {
            Log.Warn($"<color=yellow>AudioSystem-->CreateDefault</color> no audio device, sound is off ({e.GetType().Name})");
            return new SilentAudioBackend();
        }
    }
}

/// <summary>Where one game's sounds go: its backend, or the one still being opened for it.</summary>
public sealed class AudioOutput
{
    private IAudioBackend _backend;
    private Task<IAudioBackend>? _opening;

    public AudioOutput() : this(new SilentAudioBackend(), null) { }

    private AudioOutput(IAudioBackend backend, Task<IAudioBackend>? opening)
    {
        _backend = backend;
        _opening = opening;
    }

    /// <summary>The backend; while one is being opened (<see cref="OpenDefaultInBackground"/>) the first use
    /// waits for it. A backend set meanwhile wins over the one being opened.</summary>
    public IAudioBackend Backend
    {
        get
        {
            var opening = Volatile.Read(ref _opening);
            if (opening != null)
            {
                var backend = opening.GetAwaiter().GetResult();
                if (Interlocked.CompareExchange(ref _opening, null, opening) == opening) Volatile.Write(ref _backend, backend);
            }
            return Volatile.Read(ref _backend);
        }
        set
        {
            Volatile.Write(ref _opening, null);
            Volatile.Write(ref _backend, value);
        }
    }

    /// <summary>Opens the default backend (<see cref="AudioSystem.CreateDefault"/>) on a worker thread.</summary>
    public void OpenDefaultInBackground() => OpenInBackground(AudioSystem.CreateDefault);

    internal void OpenInBackground(Func<IAudioBackend> open) => Volatile.Write(ref _opening, Task.Run(open));

    /// <summary>Another output that starts where this one is (the same backend, or waiting for the same opening).</summary>
    internal AudioOutput Copy() => new(Volatile.Read(ref _backend), Volatile.Read(ref _opening));
}

/// <summary>Base of voices that track their own state (silent and recorded voices).</summary>
public class TrackedVoice : IAudioVoice
{
    public TrackedVoice(AudioClip clip, bool loop, float volume) { Clip = clip; Loop = loop; Volume = volume; }
    public AudioClip Clip { get; }
    public bool Loop { get; }
    public float Volume { get; set; }
    public bool Muted { get; set; }
    public bool Stopped { get; private set; }
    public bool IsPaused { get; private set; }
    public virtual bool IsPlaying => !Stopped && !IsPaused;
    public void Pause() { if (!Stopped) IsPaused = true; }
    public void Resume() => IsPaused = false;
    public void Stop() => Stopped = true;
}

/// <summary>Plays nothing; voices report playing until stopped.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public IAudioVoice Play(AudioClip clip, bool loop, float volume) => new TrackedVoice(clip, loop, volume);
}

/// <summary>Remembers every play, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public string Name => "recording";
    public List<TrackedVoice> Voices { get; } = new();
    public IEnumerable<string> PlayedNames => Voices.Select(v => v.Clip.Name);
    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        var v = new TrackedVoice(clip, loop, volume);
        Voices.Add(v);
        return v;
    }
}

/// <summary>MonoGame sound effects (music too: a looping effect instance).</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    public string Name => "monogame";

    /// <summary>Makes a tiny effect so a missing device shows at start-up, not at the first sound.</summary>
    internal void Probe()
    {
        using var e = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
        using var i = e.CreateInstance();
    }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        var effect = clip.BackendData as SoundEffect;
        if (effect == null)
        {
            effect = new SoundEffect(clip.ToPcmBytes(), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            clip.BackendData = effect;
        }
        var inst = effect.CreateInstance();
        inst.IsLooped = loop;
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        inst.Play();
        return new Voice(clip, inst, loop, volume);
    }

    private sealed class Voice(AudioClip clip, SoundEffectInstance inst, bool loop, float volume) : IAudioVoice
    {
        private float _volume = volume;
        private bool _muted;
        public AudioClip Clip => clip;
        public bool Loop => loop;
        public bool IsPlaying => !inst.IsDisposed && inst.State == SoundState.Playing;
        public bool IsPaused => !inst.IsDisposed && inst.State == SoundState.Paused;
        public float Volume { get => _volume; set { _volume = value; Apply(); } }
        public bool Muted { get => _muted; set { _muted = value; Apply(); } }
        private void Apply() { if (!inst.IsDisposed) inst.Volume = _muted ? 0f : Math.Clamp(_volume, 0f, 1f); }
        public void Pause() { if (!inst.IsDisposed) inst.Pause(); }
        public void Resume() { if (!inst.IsDisposed) inst.Resume(); }
        public void Stop() { if (!inst.IsDisposed) { inst.Stop(); inst.Dispose(); } }
    }
}

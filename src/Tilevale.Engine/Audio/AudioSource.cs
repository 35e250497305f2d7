using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Audio;

/// <summary>Plays one clip at a time through the backend of its scene's loop (<see cref="EngineLoop.Audio"/>;
/// off a scene, <see cref="AudioSystem.Current"/>); stops with its node.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != null) _voice.Volume = _volume; } }
    public bool Mute { get => _mute; set { _mute = value; if (_voice != null) _voice.Muted = value; } }
    public bool IsPlaying => _voice?.IsPlaying ?? false;
    public IAudioVoice? Voice => _voice;

    /// <summary>Plays the clip from the start (a missing clip plays nothing).</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = null;
        if (Clip == null) return;
        var backend = Node.Scene?.Loop.Audio.Backend ?? AudioSystem.Current;
        _voice = backend.Play(Clip, Loop, _volume);
        _voice.Muted = _mute;
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();
    public void Stop() { _voice?.Stop(); _voice = null; }

    protected override void OnDisable() => _voice?.Pause();
    protected override void OnEnable() => _voice?.Resume();
    protected override void OnDestroy() => Stop();
}

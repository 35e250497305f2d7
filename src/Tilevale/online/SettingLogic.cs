
namespace Tilevale.Online;

/// <summary>Player settings the game applies at start-up: the music and sound switches. Used as constructed.</summary>
public class SettingLogic
{
    public SettingLogic()
    {
    }

    /// <summary>The looping music of the game's screens.</summary>
    public const string Music = "ui";

    /// <summary>Starts the music, muted when switched off, and applies the sound switch.</summary>
    public void StartAudioBySetting()
    {
        var setting = Records.Get<SettingData>();
        var audio = AudioMng.Instance;
        audio.SetMusicMute(!setting.Music);
        audio.PlayMusic(Music);
        audio.SetSoundMute(!setting.Sound);
    }
}

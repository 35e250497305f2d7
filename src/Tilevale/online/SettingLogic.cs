using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;

namespace Tilevale.Online;

/// <summary>Player settings the game applies: music and sound switches. Used as constructed.</summary>
public class SettingLogic
{
    public SettingLogic()
    {
    }

    /// <summary>Applies the saved music and sound switches to the audio service.</summary>
    public void StartAudioBySetting()
    {
        var setting = DataMng.Instance.SettingData;
        var audio = AudioMng.Instance;
        audio.SetMusicMute(!setting.Music);
        audio.SetSoundMute(!setting.Sound);
    }
}

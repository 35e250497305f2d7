namespace Tilevale.UI;

/// <summary>Lets an animation event play a sound.</summary>
public class PlaySoundInAnimEvent : Component
{
    protected override void Awake() => Node.GetComponent<Animator>()?.On("PlaySoundEffect", e => PlaySoundEffect(e.Argument ?? ""));

    public void PlaySoundEffect(string resName) => UISound.PlaySound(resName, 0.02f);
}

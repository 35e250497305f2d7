namespace Tilevale.UI;

/// <summary>Interface sounds with the per-name exclusive time: a sound does not start again within it.</summary>
public interface IUISoundOutput
{
    void Play(string soundName);
}

public static class UISound
{
    /// <summary>What the interface sounds keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public readonly Dictionary<string, double> lastPlay = new(StringComparer.Ordinal);
        public IUISoundOutput Output = new AudioMngOutput();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Where sounds go once they pass the throttle: the game's audio manager.</summary>
    public static IUISoundOutput Output { get => Run.Output; set => Run.Output = value; }

    /// <summary>Plays <paramref name="soundName"/> unless the same name started less than
    /// <paramref name="exclusiveTime"/> real seconds ago.</summary>
    public static void PlaySound(string soundName, float exclusiveTime = 0.02f)
    {
        if (string.IsNullOrEmpty(soundName)) return;
        double now = EngineLoop.Current?.Time.RealtimeSinceStartup ?? 0;
        var run = Run;
        if (run.lastPlay.TryGetValue(soundName, out var last) && now >= last && now - last < exclusiveTime) return;
        run.lastPlay[soundName] = now;
        run.Output.Play(soundName);
    }

    /// <summary>Forgets the last play times (a new engine loop restarts its clock).</summary>
    public static void ResetThrottle() => Run.lastPlay.Clear();

    /// <summary>Plays through <see cref="AudioMng"/> (which keeps its own, equal throttle).</summary>
    public sealed class AudioMngOutput : IUISoundOutput
    {
        public void Play(string soundName) => _ = AudioMng.Instance.PlaySound(soundName, 0.02f);
    }
}

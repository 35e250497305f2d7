using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Settings;
using Tilevale.Shop;

namespace Tilevale.Tests.Shared;

// The fakes the test games share: the network switch, the store's held question, the device services, the
// profile picker of the local sign-in.

/// <summary>The network as a test switches it: reachable until the test says otherwise.</summary>
public sealed class TestReachability : IReachability
{
    public bool Up = true;
    public bool IsReachable() => Up;

    /// <summary>A new switch, reachable (or not), made the run's network.</summary>
    public static TestReachability Install(bool up = true)
    {
        var net = new TestReachability { Up = up };
        NativePlatform.Reachability = net;
        return net;
    }
}

/// <summary>Holds the test-purchase question until the test answers it.</summary>
public sealed class HeldConfirmation : IPurchaseConfirmation
{
    public LocalPurchaseQuestion? Question;
    public Action<bool>? Answer;

    public void Ask(LocalPurchaseQuestion question, Action<bool> answer)
    {
        Question = question;
        Answer = answer;
    }
}

public sealed class RecordingOpener : IUrlOpener
{
    public readonly List<Uri> Opened = new();
    public bool Accept = true;

    public bool Open(Uri uri)
    {
        if (!Accept) return false;
        Opened.Add(uri);
        return true;
    }
}

public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<ShareRequest> Requests = new();
    public void Share(ShareRequest request) => Requests.Add(request);
}

public sealed class RecordingHaptics : IHaptics
{
    public readonly List<(float Amplitude, float Frequency)> Played = new();
    public bool IsSupported => true;
    public bool MeetsAdvancedRequirements => true;
    public bool IsAmplitudeModulationSupported => true;
    public bool IsFrequencyModulationSupported => false;
    public void PlayEmphasis(float amplitude, float frequency) => Played.Add((amplitude, frequency));
}

/// <summary>Picks a profile by name, creating it when missing; null cancels.</summary>
public sealed class NamedPicker : ILocalAccountPicker
{
    public string? Name = "Robin";
    public int Asked;

    public void Pick(LocalAccountStore store, Action<LocalAccount?> answer)
    {
        Asked++;
        if (Name == null)
        {
            answer(null);
            return;
        }
        answer(store.Accounts.FirstOrDefault(a => a.name == Name) ?? store.Create(Name));
    }
}

namespace Tilevale.Platform;

/// <summary>What a local stand-in window is opened with: the question's data and where its one answer goes.</summary>
public interface ILocalAsk<in TAnswer>
{
    Action<TAnswer> Answer { get; }
}

/// <summary>
/// A local stand-in window that asks one question: it reads its <typeparamref name="TRequest"/> when opened,
/// hands the answer over once and closes; a window that goes away unanswered answers <see cref="Unanswered"/>.
/// </summary>
public abstract class LocalAskUI<TRequest, TAnswer> : BaseUI where TRequest : class, ILocalAsk<TAnswer>
{
    protected TRequest? request;

    /// <summary>The answer of a window closed without one.</summary>
    protected abstract TAnswer Unanswered { get; }

    public override void Init(object? data)
    {
        base.Init(data);
        request = (data as UIOpenEventParams)?.data as TRequest;
    }

    /// <summary>Hands <paramref name="answer"/> to the asker (once) and closes the window.</summary>
    protected void Reply(TAnswer answer)
    {
        Hand(answer);
        _ = Close();
    }

    public override void DestoryHandler()
    {
        base.DestoryHandler();
        Hand(Unanswered);
    }

    private void Hand(TAnswer answer)
    {
        var asked = request;
        request = null;
        asked?.Answer(answer);
    }
}

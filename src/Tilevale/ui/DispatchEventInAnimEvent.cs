namespace Tilevale.UI;

/// <summary>Lets an animation event send a named event on the event bus.</summary>
public class DispatchEventInAnimEvent : Component
{
    protected override void Awake() => Node.GetComponent<Animator>()?.On("DispatchEvent", e => DispatchEvent(e.Argument ?? ""));

    public void DispatchEvent(string eventName) => OrvEventManager.Instance.SendEventMessage(eventName);
}

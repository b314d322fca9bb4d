namespace Ostrel;

/// <summary>A component that listens to framework messages by name.</summary>
public abstract class View : Base
{
    /// <summary>Called for each message registered for this view; does nothing by default.</summary>
    public virtual void OnMessage(IMessage message)
    {
    }
}

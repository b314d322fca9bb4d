namespace Ostrel;

/// <summary>Base of the framework's commands; does nothing unless overridden.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}

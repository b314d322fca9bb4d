namespace Ostrel;

/// <summary>A command run for a framework message; a fresh instance handles each message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

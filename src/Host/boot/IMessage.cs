namespace Ostrel;

/// <summary>A framework message: a name with an optional type text and body.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string Type { get; set; }
}

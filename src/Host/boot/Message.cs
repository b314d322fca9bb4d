/*
 * Carries a name, an optional body and a type string to the commands and views that receive it;
 * Body and Type can be replaced through their properties, while Name has no setter.
 */
namespace Ostrel;

/// <summary>The framework's message record.</summary>
public sealed class Message(string name, object? body = null, string type = "") : IMessage
{
    public string m_name = name;
    public string m_type = type;
    public object? m_body = body;

    public string Name => m_name;

    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public string Type
    {
        get => m_type;
        set => m_type = value;
    }

    public override string ToString() => $"Message(Name: {m_name}, Type: {m_type}, Body: {m_body})";
}

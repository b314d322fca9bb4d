using Ostrel;

namespace Update.Tests;

/// <summary>A view that writes down the messages it is registered for, as (name, body).</summary>
public sealed class MessageLog : View
{
    public List<(string Name, object? Body)> Heard { get; } = [];

    public override void OnMessage(IMessage message) => Heard.Add((message.Name, message.Body));

    public void Listen(params string[] names) => RegisterMessage(this, names);

    public IEnumerable<object?> Bodies(string name) => Heard.Where(h => h.Name == name).Select(h => h.Body);
}

using Ostrel;

namespace Update.Tests;

/// <summary>A view that writes down the messages it is registered for, as (name, body).</summary>
public sealed class MessageLog : View
{
    public List<(string Name, object? Body)> Heard { get; } = [];

    /// <summary>Asked on each message as it arrives; its answers are kept in <see cref="Probes"/>.</summary>
    public Func<IMessage, object?>? Probe { get; set; }

    public List<object?> Probes { get; } = [];

    public override void OnMessage(IMessage message)
    {
        Heard.Add((message.Name, message.Body));
        if (Probe is { } probe)
        {
            Probes.Add(probe(message));
        }
    }

    public void Listen(params string[] names) => RegisterMessage(this, names);

    public IEnumerable<object?> Bodies(string name) => Heard.Where(h => h.Name == name).Select(h => h.Body);
}

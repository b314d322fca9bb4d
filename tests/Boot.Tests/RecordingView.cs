using Ostrel;

namespace Boot.Tests;

/// <summary>A view that writes down every message it hears as "name:body", and its label in a shared order.</summary>
public sealed class RecordingView : View
{
    public List<string> Heard { get; } = [];

    public List<string>? Order { get; set; }

    public string Label { get; set; } = "";

    public override void OnMessage(IMessage message)
    {
        Heard.Add(message.Name + ":" + message.Body);
        Order?.Add(Label);
    }

    public void Listen(params string[] names) => RegisterMessage(this, names);

    public void ListenTo(IList<string>? names) => RegisterMessage(this, names);

    public void Forget(params string[] names) => RemoveMessage(this, names);

    /// <summary>The managers as this view's base looks them up.</summary>
    public (object? Timer, object? Game, object? Map, object? Lua) Managers() => (TimerManager, GameManager, MapManager, LuaManager);
}

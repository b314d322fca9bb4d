namespace DevServer;

/// <summary>The dev back-end's listeners: its HTTP side and its two game servers.</summary>
public enum DevListener
{
    BackEnd,
    LoginServer,
    GateServer,
}

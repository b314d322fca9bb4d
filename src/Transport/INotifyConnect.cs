namespace NetBase;

/// <summary>Connection events in the shape the game connections raise them.</summary>
public interface INotifyConnect
{
    void OnConnectedGameServer(object connection, bool success);

    void OnClosedGameServer(object connection, SessionCloseFlag flag);
}

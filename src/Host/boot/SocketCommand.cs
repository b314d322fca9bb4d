namespace Ostrel;

/// <summary>
/// "DispatchMessage": a received packet without a native handler goes to the scripts'
/// "Network.OnSocket" with its command id and body buffer.
/// </summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Body is not KeyValuePair<int, ByteBuffer> packet)
        {
            return;
        }

        GameEx.mLuaState?.Call("Network.OnSocket", packet.Key, packet.Value);
    }
}

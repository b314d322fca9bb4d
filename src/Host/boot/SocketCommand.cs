using System.Runtime.CompilerServices;

namespace Ostrel;

/// <summary>
/// "DispatchMessage": a received packet without a native handler goes to the scripts'
/// "Network.OnSocket" with its command id and body buffer. The body is the pair
/// (command id, buffer) as a tuple; a message without one does nothing. The scripts are the
/// network manager's, the state the start-up handed it.
/// </summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Body is not ITuple { Length: 2 } packet || packet[0] is not int command)
        {
            return;
        }

        AppFacade.Instance.GetManager<GameNetWork>(ManagerName.NetWork)?.Scripts?.Call("Network.OnSocket", command, packet[1]);
    }
}

using System.Text;
using System.Text.Json;
using DevServer;

namespace Ostrel.Fuzz.Targets;

/// <summary>
/// The version service's lists as the start-up reads them: the server list lines and the
/// channel, login, error and notice JSON. The input's first byte picks the list it replaces; the
/// others keep the dev back-end's, so the input reaches its parser whichever comes first.
/// </summary>
public sealed class VersionTarget : FuzzTarget
{
    public VersionTarget()
    {
        // The once-a-run reports are not the parsers' business.
        AppVerInfoMgr.isLoad = true;
    }

        public override void Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return;
        }

        var lists = LoginLists.Defaults;
        string?[] texts = [lists.Servers, LoginLists.Channel, lists.LoginIp, lists.Error, LoginLists.Announcement];
        texts[input[0] % texts.Length] = Encoding.UTF8.GetString(input, 1, input.Length - 1);
        (AppVerInfoMgr.ServerListStr, AppVerInfoMgr.ServerGroupStr, AppVerInfoMgr.ServerLoginStr, AppVerInfoMgr.ServerErrorStr,
            AppVerInfoMgr.ServerAnnouncementStr) = (texts[0], texts[1], texts[2], texts[3], texts[4]);
        try
        {
            AppVerInfoMgr.BuildVerInfo();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or OverflowException or UriFormatException
            or InvalidOperationException)
        {
        }
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        var lists = LoginLists.Defaults;
        string[] texts = [lists.Servers, LoginLists.Channel, lists.LoginIp, lists.Error, LoginLists.Announcement];
        string[] names = ["servers", "channel", "login", "error", "notice"];
        for (var i = 0; i < texts.Length; i++)
        {
            yield return (names[i] + ".txt", [(byte)i, .. Encoding.UTF8.GetBytes(texts[i])]);
        }
    }
}

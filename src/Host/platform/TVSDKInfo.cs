using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel;

/// <summary>The channel SDK's information record, as its JSON text carries it.</summary>
public sealed class TVSDKInfo
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public int appid;
    public int currchannel;
    public string currentchannelname = "";
    public int currchannelsub;
    public string currentchannelsubname = "";
    public string joysdkversioncode = "";
    public string sdkuserid = "";
    public string appversionname = "";
    public string osversion = "";
    public string udid = "";
    public string networktype = "";
    public string macaddress = "";
    public string imei = "";
    public string isp = "";
    public string sdkextension = "";
    public string sdkversion = "";
    public string deviceid = "";
    public string maker = "";
    public string commoninfo = "";

    /// <summary>Parses the SDK's record; text that is not a JSON object fails with a <see cref="JsonException"/>.</summary>
    public static TVSDKInfo Parse(string json) =>
        JsonSerializer.Deserialize<TVSDKInfo>(json, Options) ?? throw new JsonException("the SDK information record is null");

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

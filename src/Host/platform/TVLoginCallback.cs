using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel;

/// <summary>The channel SDK's login result.</summary>
public sealed class TVLoginCallback
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public int result;
    public string sdkjson = "";

    /// <summary>Parses the SDK's login text; text that is not a JSON object fails with a <see cref="JsonException"/>.</summary>
    public static TVLoginCallback Parse(string json) =>
        JsonSerializer.Deserialize<TVLoginCallback>(json, Options) ?? throw new JsonException("the login result is null");

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

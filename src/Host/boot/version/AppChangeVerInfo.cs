namespace Ostrel;

/// <summary>The change check's reply: code 0 accepts and gives the version service address to use, otherwise a text for the user.</summary>
public sealed class AppChangeVerInfo
{
    public int code;
    public string? url;
    public int ischeck;
}

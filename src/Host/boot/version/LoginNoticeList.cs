namespace Ostrel;

/// <summary>The notice list file.</summary>
public sealed class LoginNoticeList
{
    public List<LoginNoticeItem>? data;
}

/*
 * One notice with its texts and numeric fields, held in LoginNoticeList.
 */
namespace Ostrel;

public sealed class LoginNoticeItem
{
    public int id;
    public int type;
    public int tag;
    public string? time;
    public string? title;
    public string? content;
}


namespace Ostrel;

/// <summary>A string wrapped by <see cref="LinkImageText.DealWithText"/>: the lines joined by "\r\n", the widest line's width and the line count.</summary>
#pragma warning disable IDE1006 // the scripts know the record by this name
public sealed class textInfo
#pragma warning restore IDE1006
{
    public string outPut = "";

    public float width;

    public int lineNum;
}

namespace Ostrel;

/// <summary>
/// The layout record of one data item of a <see cref="GridLayout"/>: its top-left corner inside
/// the content (x to the right, y down from the content's top) and its size.
/// </summary>
public sealed class GridItem
{
    public int index;
    public float x;
    public float y;
    public float w;
    public float h;

    public GridItem(int index, float w, float h)
    {
        this.index = index;
        this.w = w;
        this.h = h;
    }

    public float right => x + w;

    public float bottom => y + h;

    public void setXY(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public void setHW(float w, float h)
    {
        this.w = w;
        this.h = h;
    }
}

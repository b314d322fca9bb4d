using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// Passes the drags of an item that takes pointer input (a button, an image) on to the scroll
/// area around it, so that such items do not block scrolling. While dragged, the item's own
/// image lets pointer hits through. Without a scroll area around it, the drags go nowhere.
/// </summary>
public class ScrollDrag : SceneBehaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public ScrollRect? scroll_rect;
    public Image? raycast_Image;

    protected override void Start()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<ScrollRect>() is { } found)
            {
                scroll_rect = found;
                break;
            }
        }

        raycast_Image = sceneObject.GetComponent<Image>();
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (scroll_rect)
        {
            scroll_rect!.OnDragPress(eventData);
            scroll_rect.OnBeginDrag(eventData);
        }

        if (raycast_Image)
        {
            raycast_Image!.raycastTarget = false;
        }
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (scroll_rect)
        {
            scroll_rect!.OnDrag(eventData);
        }
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (scroll_rect)
        {
            scroll_rect!.OnEndDrag(eventData);
        }

        if (raycast_Image)
        {
            raycast_Image!.raycastTarget = true;
        }
    }
}

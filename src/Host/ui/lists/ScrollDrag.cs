using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// Passes the drags of an item that takes pointer input (a button, an image) on to the scroll
/// area around it, so that such items do not block scrolling. While dragged, the item's own
/// image lets pointer hits through. Without a scroll area around it, the drags go nowhere.
/// </summary>
public class ScrollDrag : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? scroll_rect;
    public Image? raycast_Image;

    protected override void Start()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() is { } found)
            {
                scroll_rect = found;
                break;
            }
        }

        raycast_Image = gameObject.GetComponent<Image>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (scroll_rect)
        {
            scroll_rect!.OnInitializePotentialDrag(eventData);
            scroll_rect.OnBeginDrag(eventData);
        }

        if (raycast_Image)
        {
            raycast_Image!.raycastTarget = false;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (scroll_rect)
        {
            scroll_rect!.OnDrag(eventData);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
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

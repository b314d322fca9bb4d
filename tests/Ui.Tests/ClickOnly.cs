using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>Counts clicks; handles nothing else, so drags go to its parents.</summary>
public sealed class ClickOnly : MonoBehaviour, IPointerClickHandler
{
    public static int Clicks { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

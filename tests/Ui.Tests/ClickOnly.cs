using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>Counts clicks; handles nothing else, so drags go to its parents.</summary>
public sealed class ClickOnly : SceneBehaviour, IPointerClickReceiver
{
    public static int Clicks { get; set; }

    public void OnPointerClick(PointerEvent eventData) => Clicks++;
}

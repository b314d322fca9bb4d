using Engine.UI;

namespace Ostrel;

/// <summary>An invisible graphic that takes the pointer hits over its rectangle, so that what lies below it cannot be clicked (behind a card or a dialog).</summary>
public class EmptyUIBlock : ClippableGraphic
{
    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
    }
}

using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>Gives its image the alpha <see cref="mAlpha"/> that an animation drives, keeping the image's colour.</summary>
public class AlphaPingPong : SceneBehaviour
{
    public float mAlpha = 1;
    public Image? mImage;

    private Color mColor = Color.white;

    protected override void Start() => mColor = mImage?.color ?? Color.white;

    protected override void Update()
    {
        if (mImage is not null)
        {
            mImage.color = mColor with { a = mAlpha };
        }
    }
}

using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>Gives its text (and its gradient, when there is one) the alpha <see cref="mAlpha"/> that an animation drives.</summary>
public class AlphaToZero : SceneBehaviour
{
    public float mAlpha = 1;

    private Text? mText;
    private Color mColor;
    private Gradient? mGrident;

    protected override void Awake()
    {
        mText = sceneObject.GetComponent<Text>();
        mColor = mText?.color ?? Color.white;
        mGrident = sceneObject.GetComponent<Gradient>();
    }

    protected override void Update()
    {
        if (mText is not null)
        {
            mText.color = mColor with { a = mAlpha };
        }

        mGrident?.SetAlpha(mAlpha);
    }
}

using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// Fades every image, text and gradient under its object from opaque to clear over
/// <see cref="fadeTime"/> seconds each time it is enabled; disabling it makes them opaque again.
/// </summary>
public class UIFade : SceneBehaviour
{
    public float fadeTime = 0.5f;

    private Image[] images = [];
    private Text[] texts = [];
    private Gradient[] gradients = [];
    private float fcur;

    protected override void Start()
    {
        images = sceneObject.GetComponentsInChildren<Image>();
        texts = sceneObject.GetComponentsInChildren<Text>();
        gradients = sceneObject.GetComponentsInChildren<Gradient>();
    }

    protected override void OnEnable() => fcur = 0;

    protected override void Update()
    {
        fcur += Time.frameDuration;
        var a = 1 - (fcur / fadeTime);
        if (a >= 0)
        {
            SetAlpha(a);
        }
    }

    protected override void OnDisable() => SetAlpha(1);

    private void SetAlpha(float a)
    {
        foreach (var image in images)
        {
            image.color = image.color with { a = a };
        }

        foreach (var text in texts)
        {
            text.color = text.color with { a = a };
        }

        foreach (var gradient in gradients)
        {
            gradient.SetAlpha(a);
        }
    }
}

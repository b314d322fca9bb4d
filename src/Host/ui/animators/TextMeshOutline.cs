/*
 * Outlines scene text in two stages: Init builds the copies under a child container, and
 * LateUpdate places them again each frame, so the gap stays the same in screen pixels as camera or
 * text moves. Both share outlineContainer; LateUpdate does nothing while it or the camera is
 * missing. Text, colour and font are copied only in Init, so a later change to the source text
 * shows in the outline only after another Init.
 */
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// An outline for 3D scene text: eight copies of the text in <see cref="outlineColor"/>, drawn
/// just behind it and kept <see cref="pixelSize"/> screen pixels off in the eight directions
/// (clockwise from up) as seen through the scene-text camera.
/// </summary>
public class TextMeshOutline : SceneBehaviour
{
    public const string SceneTextCameraTag = "SceneTextCamera";

    private static readonly Vector3[] Offsets =
    [
        new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(1, -1, 0),
        new(0, -1, 0), new(-1, -1, 0), new(-1, 0, 0), new(-1, 1, 0),
    ];

    public Camera? sceneTextCamera;
    public float pixelSize = 1;
    public Color outlineColor = new(0, 0, 0, 1);

    private TextMesh? textMesh;
    private SceneObject? outlineContainer;

    protected override void Awake() => sceneTextCamera = SceneObject.FindWithTag(SceneTextCameraTag)?.GetComponent<Camera>();

    public void Init(string text)
    {
        if (outlineContainer)
        {
            DestroyAtOnce(outlineContainer);
        }

        textMesh = sceneObject.GetComponent<TextMesh>();
        if (textMesh is null)
        {
            return;
        }

        // The copies take the text's alpha squared, not the alpha of outlineColor: text at 0.5
        // gets an outline at 0.25.
        var colour = outlineColor with { a = textMesh.color.a * textMesh.color.a };
        outlineContainer = new SceneObject("outlineContainer") { layer = sceneObject.layer };
        Place(outlineContainer.transform);
        // One queue step lower draws the copies before the text. The clone keeps the text's own
        // material unchanged.
        var material = textMesh.sharedMaterial is { } own ? new Material(own) { renderQueue = own.renderQueue - 1 } : null;
        for (var i = 0; i < Offsets.Length; i++)
        {
            var outline = new SceneObject("outline") { layer = sceneObject.layer };
            outline.transform.SetParent(outlineContainer.transform, false);
            var copy = outline.AddComponent<TextMesh>();
            copy.text = text;
            copy.color = colour;
            copy.font = textMesh.font;
            copy.characterSize = textMesh.characterSize;
            copy.anchor = textMesh.anchor;
            copy.sortingOrder = textMesh.sortingOrder;
            copy.sharedMaterial = material;
        }
    }

    protected override void LateUpdate()
    {
        if (!outlineContainer || sceneTextCamera is null)
        {
            return;
        }

        var p = sceneTextCamera.WorldToScreenPoint(transform.position);
        var container = outlineContainer!.transform;
        for (var i = 0; i < container.childCount; i++)
        {
            // Offsets have no z, so each copy keeps the text's depth. Diagonals lie further out:
            // pixelSize 2 gives (2, 2), about 2.8 pixels.
            container.GetChild(i).position = sceneTextCamera.ScreenToWorldPoint(p + (Offsets[i % Offsets.Length] * pixelSize));
        }
    }

    private void Place(Transform container)
    {
        container.SetParent(transform, false);
        container.localScale = Vector3.One;
        container.localPosition = Vector3.Zero;
        container.localRotation = Quaternion.Identity;
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Fades, disables and lets pointer hits through a whole UI subtree. Alpha multiplies down
/// through nested groups unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : SceneBehaviour, IHitShape
{
    [SavedField]
    private float m_Alpha = 1f;

    [SavedField]
    private bool m_Interactable = true;

    [SavedField]
    private bool m_BlocksRaycasts = true;

    [SavedField]
    private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>When off, pointer hits pass through every graphic under the group.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set => m_IgnoreParentGroups = value;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;

    /// <summary>The alpha of everything under <paramref name="transform"/>: the product of the enabled groups above it.</summary>
    public static float AlphaAt(Transform transform)
    {
        var alpha = 1f;
        for (var t = transform; t is not null; t = t.parent)
        {
            var group = t.sceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.enabled)
            {
                alpha *= group.alpha;
                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>Whether the groups above <paramref name="transform"/> let controls under it be used.</summary>
    public static bool InteractableAt(Transform transform)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var group = t.sceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.enabled)
            {
                if (!group.interactable)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}

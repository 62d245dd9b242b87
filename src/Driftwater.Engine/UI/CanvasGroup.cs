using Driftwater.Engine.Core;

namespace Driftwater.Engine.UI;

/// <summary>
/// An alpha for a UI object and all its children: the alphas of nested groups multiply, so a group at
/// 0.5 inside a group at 0.5 draws its graphics at a quarter of their own alpha.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>The group's alpha, 0 (invisible) to 1.</summary>
    public float Alpha = 1f;

    /// <summary>False makes the buttons in the group ignore the pointer.</summary>
    public bool Interactable = true;

    /// <summary>False lets the pointer pass through the group's graphics to what lies below.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>The alpha an object's graphics are drawn with: the product of every group on it and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null)
            {
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            }
        }

        return alpha;
    }
}

using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// An alpha (0 to 1) applied to a UI element and all its children, with switches for interaction: while
/// <see cref="Interactable"/> is off the controls below do not react, while <see cref="BlocksRaycasts"/> is off
/// the graphics below are not hit by the pointer. Groups above multiply in unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect on this element and its children.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on an object and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            foreach (var g in t.Owner.GetComponents<UIGroup>())
            {
                if (!g.Enabled) continue;
                a *= Math.Clamp(g.Alpha, 0f, 1f);
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>Whether the groups on and above an object let its controls react.</summary>
    public static bool AllowsInteraction(SceneObject obj) => All(obj, g => g.Interactable);

    /// <summary>Whether the groups on and above an object let the pointer hit its graphics.</summary>
    public static bool AllowsRaycasts(SceneObject obj) => All(obj, g => g.BlocksRaycasts);

    private static bool All(SceneObject obj, Func<UIGroup, bool> test)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            foreach (var g in t.Owner.GetComponents<UIGroup>())
            {
                if (!g.Enabled) continue;
                if (!test(g)) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

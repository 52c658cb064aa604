using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Fades and locks a whole branch of the interface: alpha multiplies down the hierarchy, and a
/// group that is not interactable (or does not block raycasts) switches that off for everything
/// below it, unless a lower group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}

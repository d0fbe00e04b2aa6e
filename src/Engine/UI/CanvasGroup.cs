namespace Vantor.Engine.UI;

/// <summary>
/// Applies to its object's whole subtree: alpha multiplies every graphic's, and with
/// <see cref="interactable"/> or <see cref="blocksRaycasts"/> off the subtree's selectables go inert or its
/// graphics let ray casts through. <see cref="ignoreParentGroups"/> starts the subtree afresh.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set
        {
            var a = Mathf.Clamp01(value);
            if (a == _alpha) return;
            _alpha = a;
            Canvas.MarkChanged(this);
        }
    }

    internal override bool drawsInCanvas => true;

    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Whether selectables under <paramref name="t"/> may be used, as the groups above it say.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
            foreach (var c in p.sceneObject.components)
                if (c is CanvasGroup { isActiveAndEnabled: true } g)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        return true;
    }
}

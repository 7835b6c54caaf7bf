namespace Pivra.Engine;

/// <summary>Walks of the interface hierarchy shared by layout, pointer routing and drawing.</summary>
internal static class UiHierarchy
{
    /// <summary>Product of the alphas of the canvas groups on the object and its ancestors.</summary>
    public static float GroupAlpha(SceneObject o)
    {
        var alpha = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                {
                    alpha *= g.Alpha;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enclosing canvas group turns interaction or raycasts off.</summary>
    public static bool GroupAllows(SceneObject o, bool raycast)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is CanvasGroup { Enabled: true, IsDestroyed: false } g && !(raycast ? g.BlocksRaycasts : g.Interactable))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The outermost enabled canvas above (or on) the object; null outside any canvas.</summary>
    public static Canvas? RootCanvas(SceneObject o)
    {
        Canvas? root = null;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
            {
                root = c;
            }
        }

        return root;
    }

    public static T? FindUpwards<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T found && c is Behaviour { IsActiveAndEnabled: true })
                {
                    return found;
                }
            }
        }

        return null;
    }
}

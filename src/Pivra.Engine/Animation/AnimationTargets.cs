/*
 * Routes one sampled curve value to the matching property of a scene object, the last step of
 * AnimationClip.Sample. Apply picks the setter by property name and array length, and hands colour
 * and alpha to helpers that search for a component able to take them. An unknown name, a short
 * array or a missing component changes nothing.
 */
using System.Numerics;

namespace Pivra.Engine;

/// <summary>Writes sampled values into the objects' properties; values with too few numbers are skipped.</summary>
internal static class AnimationTargets
{
    public static void Apply(SceneObject o, string property, float[] v)
    {
        var t = o.Transform;
        // Guards test the length because AnimationCurve.Evaluate, when interpolating, returns only
        // as many numbers as the shorter of the two keys has; surplus numbers are ignored.
        switch (property)
        {
            case AnimationProperty.Position when v.Length >= 3:
                t.LocalPosition = new Vector3(v[0], v[1], v[2]);
                break;
            case AnimationProperty.Scale when v.Length >= 3:
                t.LocalScale = new Vector3(v[0], v[1], v[2]);
                break;
            case AnimationProperty.Rotation when v.Length >= 3:
                t.LocalEulerAngles = new Vector3(v[0], v[1], v[2]);
                break;
            case AnimationProperty.Color when v.Length >= 4:
                SetColor(o, new Color(v[0], v[1], v[2], v[3]));
                break;
            case AnimationProperty.Alpha when v.Length >= 1:
                SetAlpha(o, v[0]);
                break;
            case AnimationProperty.Active when v.Length >= 1:
                // 0.49 deactivates the object, 0.5 activates it.
                o.SetActive(v[0] >= 0.5f);
                break;
            case AnimationProperty.AnchoredPosition when v.Length >= 2 && o.RectTransform is { } r:
                r.AnchoredPosition = new Vector2(v[0], v[1]);
                break;
            case AnimationProperty.SizeDelta when v.Length >= 2 && o.RectTransform is { } r:
                r.SizeDelta = new Vector2(v[0], v[1]);
                break;
            case AnimationProperty.FillAmount when v.Length >= 1 && o.GetComponent<Image>() is { } image:
                image.FillAmount = v[0];
                break;
        }
    }

    private static void SetColor(SceneObject o, Color c)
    {
        // Only the first match is written, so an object with both components keeps its material's
        // colour.
        if (o.GetComponent<Graphic>() is { } g)
        {
            g.Color = c;
        }
        else if (o.GetComponent<MeshRenderer>() is { } r)
        {
            r.Material.Color = c;
        }
    }

    private static void SetAlpha(SceneObject o, float a)
    {
        // With a canvas group present, the graphic's own alpha stays untouched.
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = a;
        }
        else if (o.GetComponent<Graphic>() is { } g)
        {
            g.Alpha = a;
        }
        else if (o.GetComponent<MeshRenderer>() is { } r)
        {
            // Replaces alpha alone, keeping the material's red, green and blue.
            r.Material.Color = r.Material.Color with { A = a };
        }
    }
}

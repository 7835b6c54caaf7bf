using System.Numerics;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Local placement: {"position", "rotation" (Euler degrees), "scale"} for 3D objects; interface objects
/// ("rect") add "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta".
/// </summary>
internal sealed record TransformPlan
{
    public Vector3? Position { get; init; }

    public Vector3? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    public Vector2? AnchorMin { get; init; }

    public Vector2? AnchorMax { get; init; }

    public Vector2? Pivot { get; init; }

    public Vector2? AnchoredPosition { get; init; }

    public Vector2? SizeDelta { get; init; }

    public static TransformPlan Read(JsonElement e, bool rect, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"{where} must be an object");
        }

        var plan = new TransformPlan();
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("position"u8)) { plan = plan with { Position = BundleJson.Vector3(p.Value, where + ".position") }; }
            else if (p.NameEquals("rotation"u8)) { plan = plan with { Rotation = BundleJson.Vector3(p.Value, where + ".rotation") }; }
            else if (p.NameEquals("scale"u8)) { plan = plan with { Scale = BundleJson.Vector3(p.Value, where + ".scale") }; }
            else if (rect && p.NameEquals("anchorMin"u8)) { plan = plan with { AnchorMin = BundleJson.Vector2(p.Value, where + ".anchorMin") }; }
            else if (rect && p.NameEquals("anchorMax"u8)) { plan = plan with { AnchorMax = BundleJson.Vector2(p.Value, where + ".anchorMax") }; }
            else if (rect && p.NameEquals("pivot"u8)) { plan = plan with { Pivot = BundleJson.Vector2(p.Value, where + ".pivot") }; }
            else if (rect && p.NameEquals("anchoredPosition"u8)) { plan = plan with { AnchoredPosition = BundleJson.Vector2(p.Value, where + ".anchoredPosition") }; }
            else if (rect && p.NameEquals("sizeDelta"u8)) { plan = plan with { SizeDelta = BundleJson.Vector2(p.Value, where + ".sizeDelta") }; }
            else { throw new BundleFormatException($"{where} has an unknown key '{p.Name}'"); }
        }

        return plan;
    }

    public void Apply(Transform t)
    {
        if (Position is { } p)
        {
            t.LocalPosition = p;
        }

        if (Rotation is { } r)
        {
            t.LocalEulerAngles = r;
        }

        if (Scale is { } s)
        {
            t.LocalScale = s;
        }

        if (t is not RectTransform rt)
        {
            return;
        }

        rt.AnchorMin = AnchorMin ?? rt.AnchorMin;
        rt.AnchorMax = AnchorMax ?? rt.AnchorMax;
        rt.Pivot = Pivot ?? rt.Pivot;
        rt.AnchoredPosition = AnchoredPosition ?? rt.AnchoredPosition;
        rt.SizeDelta = SizeDelta ?? rt.SizeDelta;
    }
}

using System.Numerics;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Local placement: {"position", "rotation" (Euler degrees), "scale"} for 3D objects; interface objects
/// ("rect") add "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta".
/// </summary>
internal sealed record TransformPlan
{
    private static readonly string[] _plainKeys = ["position", "rotation", "scale"];
    private static readonly string[] _rectKeys = [.. _plainKeys, "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];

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
        BundleJson.ExpectObject(e, where, rect ? _rectKeys : _plainKeys);
        Vector3? V3(string key) => e.TryGetProperty(key, out var v) ? BundleJson.Vector3(v, $"{where}.{key}") : null;
        Vector2? V2(string key) => e.TryGetProperty(key, out var v) ? BundleJson.Vector2(v, $"{where}.{key}") : null;
        return new TransformPlan
        {
            Position = V3("position"),
            Rotation = V3("rotation"),
            Scale = V3("scale"),
            AnchorMin = V2("anchorMin"),
            AnchorMax = V2("anchorMax"),
            Pivot = V2("pivot"),
            AnchoredPosition = V2("anchoredPosition"),
            SizeDelta = V2("sizeDelta"),
        };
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

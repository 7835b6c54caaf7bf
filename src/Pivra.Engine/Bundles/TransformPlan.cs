/*
 * Parses a placement from bundle JSON into an immutable set of optional values, then writes those
 * values onto a live transform. Read checks the shape and the keys and throws
 * BundleFormatException on input it does not accept, and Apply does the writing, so a plan can be
 * read once and applied to many objects. A null property means the placement gave no value, and
 * both steps keep that meaning: whatever the bundle left out stays as it was on the target.
 */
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

    /// <summary>No placement given: the object keeps the engine's defaults.</summary>
    public static TransformPlan None { get; } = new();

    // Places in messages, made once rather than for every key of every object.
    private static readonly string[] Places3D = [" transform.position", " transform.rotation", " transform.scale"];
    /// <summary>
    /// Read picks these by fixed index, so the order must match its branches: 0 to 2 line up with
    /// Places3D, and 3 to 7 exist for rects alone.
    /// </summary>
    private static readonly string[] PlacesRect =
    [
        " rect.position", " rect.rotation", " rect.scale", " rect.anchorMin", " rect.anchorMax", " rect.pivot", " rect.anchoredPosition", " rect.sizeDelta",
    ];

    /// <summary>Reads a placement; messages are relative to the object (" rect.pivot must hold 2 numbers").</summary>
    public static TransformPlan Read(JsonElement e, bool rect)
    {
        var places = rect ? PlacesRect : Places3D;
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"{(rect ? " rect" : " transform")} must be an object");
        }

        Vector3? position = null, rotation = null, scale = null;
        Vector2? anchorMin = null, anchorMax = null, pivot = null, anchoredPosition = null, sizeDelta = null;
        // A repeated key overwrites the earlier value, so the last one in the object wins.
        foreach (var p in e.EnumerateObject())
        {
            // The rect test comes before the name test in the later branches, so "pivot" on a 3D
            // object ends in the unknown-key error and the three-entry array is not indexed past
            // 2.
            if (p.NameEquals("position"u8)) { position = BundleJson.Vector3(p.Value, places[0]); }
            else if (p.NameEquals("rotation"u8)) { rotation = BundleJson.Vector3(p.Value, places[1]); }
            else if (p.NameEquals("scale"u8)) { scale = BundleJson.Vector3(p.Value, places[2]); }
            else if (rect && p.NameEquals("anchorMin"u8)) { anchorMin = BundleJson.Vector2(p.Value, places[3]); }
            else if (rect && p.NameEquals("anchorMax"u8)) { anchorMax = BundleJson.Vector2(p.Value, places[4]); }
            else if (rect && p.NameEquals("pivot"u8)) { pivot = BundleJson.Vector2(p.Value, places[5]); }
            else if (rect && p.NameEquals("anchoredPosition"u8)) { anchoredPosition = BundleJson.Vector2(p.Value, places[6]); }
            else if (rect && p.NameEquals("sizeDelta"u8)) { sizeDelta = BundleJson.Vector2(p.Value, places[7]); }
            else { throw new BundleFormatException($"{(rect ? " rect" : " transform")} has an unknown key '{p.Name}'"); }
        }

        // An empty object yields the shared None instance, which can be shared because its
        // properties are init-only.
        return position is null && rotation is null && scale is null && anchorMin is null && anchorMax is null && pivot is null && anchoredPosition is null && sizeDelta is null
            ? None
            : new TransformPlan
            {
                Position = position, Rotation = rotation, Scale = scale, AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot,
                AnchoredPosition = anchoredPosition, SizeDelta = sizeDelta,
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

        // Rect values have nowhere to go on a plain transform and are skipped.
        if (t is not RectTransform rt)
        {
            return;
        }

        // Where the plan has no value, the current one is written back, so these five setters run
        // whether or not a key was given.
        rt.AnchorMin = AnchorMin ?? rt.AnchorMin;
        rt.AnchorMax = AnchorMax ?? rt.AnchorMax;
        rt.Pivot = Pivot ?? rt.Pivot;
        rt.AnchoredPosition = AnchoredPosition ?? rt.AnchoredPosition;
        rt.SizeDelta = SizeDelta ?? rt.SizeDelta;
    }
}

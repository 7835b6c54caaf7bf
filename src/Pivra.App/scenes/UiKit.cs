using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Small helpers the scene builders use to lay out interface objects in canvas units.</summary>
internal static class UiKit
{
    /// <summary>A root canvas; a non-zero <paramref name="band"/> puts it below or above every content canvas.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0, int band = 0)
    {
        var o = new SceneObject(name, rect: true);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        if (band != 0)
        {
            o.AddComponent<ScreenLayer>().Band = band;
        }

        return o;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> (0..1 of the parent), centred there plus <paramref name="position"/>.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, rect: true);
        o.Transform.SetParent(parent.Transform);
        var rect = o.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return o;
    }

    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name, rect: true);
        o.Transform.SetParent(parent.Transform);
        o.RectTransform!.Stretch();
        return o;
    }

    public static Image Fill(SceneObject o, Color color)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Stretch(parent, name);
        var label = o.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded-looking button: a filled background, a label, and one bound call.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color background, Component? target = null, string? method = null, object? argument = null)
    {
        var o = Element(parent, name, anchor, position, size);
        var image = Fill(o, background);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(o, "Text", caption, size.Y * 0.38f, Color.White);
        if (target is not null && method is not null)
        {
            button.OnClick.AddCall(new PersistentCall(target, method, argument));
        }

        return button;
    }

    /// <summary>A full-area image that shows what a video player decodes.</summary>
    public static VideoPlayer VideoSurface(SceneObject parent, string name, string clip, bool loop = false, bool playOnAwake = true)
    {
        var o = Stretch(parent, name);
        var image = Fill(o, Color.White);
        image.PreserveAspect = false;
        var player = o.AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.IsLooping = loop;
        player.PlayOnAwake = playOnAwake;
        o.AddComponent<VideoImage>().Target = image;
        return player;
    }
}

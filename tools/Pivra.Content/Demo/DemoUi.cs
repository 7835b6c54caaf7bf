using System.Text.Json.Nodes;

namespace Pivra.Content.Demo;

/// <summary>Interface pieces of the demo content: labels, panels, buttons and input fields.</summary>
internal static class DemoUi
{
    public const string ButtonSprite = "textures/ui/button.png";

    public static TreeNode Label(string name, string text, float size, string color = "#FFFFFFFF", string align = "MiddleCenter", bool bold = false) =>
        new TreeNode(name).Stretch().With("Text", new JsonObject
        {
            ["Value"] = text,
            ["FontSize"] = size,
            ["Color"] = color,
            ["Alignment"] = align,
            ["Bold"] = bold,
            ["RaycastTarget"] = false,
        });

    public static TreeNode Picture(string name, string sprite, string color = "#FFFFFFFF", bool raycast = false) =>
        new TreeNode(name).With("Image", new JsonObject { ["Sprite"] = sprite, ["Color"] = color, ["RaycastTarget"] = raycast });

    /// <summary>A plain rectangle: a stretched picture with rounded corners would show them distorted.</summary>
    public static TreeNode Panel(string name, string color) =>
        new TreeNode(name).With("Image", new JsonObject { ["Color"] = color, ["RaycastTarget"] = true });

    public static TreeNode Button(string name, string text, string color, params JsonObject[] calls) =>
        Picture(name, ButtonSprite, color, raycast: true)
            .With("Button", new JsonObject { ["OnClick"] = new JsonArray(calls.Select(c => (JsonNode)c).ToArray()) })
            .Add(Label("Label", text, 40, bold: true));

    /// <summary>An input field at <paramref name="path"/> taking at most <paramref name="limit"/> characters, with its text and placeholder children.</summary>
    public static TreeNode Input(string name, string path, string placeholder, int limit) =>
        Panel(name, "#FFFFFFFF")
            .With("InputField", new JsonObject { ["TextComponent"] = path + "/Text#Text", ["Placeholder"] = path + "/Placeholder#Text", ["CharacterLimit"] = limit })
            .Add(
                Label("Text", "", 36, "#222222FF", "MiddleLeft").Rect([0, 0], [1, 1], [0, 0], [-40, 0]),
                Label("Placeholder", placeholder, 36, "#88888888", "MiddleLeft").Rect([0, 0], [1, 1], [0, 0], [-40, 0]));

    /// <summary>A count display: the number sits in the text of the first child of its first child.</summary>
    public static TreeNode Count(string name, string icon, string color) =>
        new TreeNode(name).Add(
            Picture("Icon", icon, color).Rect([0, 0.5f], [0, 0.5f], [40, 0], [64, 64]).Add(
                Label("Count", "0", 36, "#FFFFFFFF", "MiddleLeft", bold: true).Rect([1, 0], [1, 1], [70, 0], [120, 0])));
}

using System.Numerics;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>A content component with a field of every kind a bundle can set, and operations to bind.</summary>
public sealed class ProbeComponent : ProbeBase
{
    public string Label = "";
    public int Count;
    public float Ratio;
    public double Precise;
    public bool Flag;
    public PrimitiveType Kind;
    public Vector2 Size;
    public Vector3 Offset;
    public Color Tint;
    public SceneObject? Target;
    public Transform? Anchor;
    public RectTransform? Panel;
    public ProbeComponent? Peer;
    public Behaviour? AnyBehaviour;
    public SceneObject[] Items = [];
    public List<Transform> Points = [];
    public Texture? Picture;
    public Mesh? Shape;
    public Material? Surface;
    public UiEvent Clicked = new();
    public object? Anything;

    public readonly string Fixed = "fixed";

    public List<string> Calls { get; private set; } = [];

    public string Caption { get; set; } = "";

    public string ReadOnlyCaption => Caption;

    public void Ping() => Calls.Add("Ping");

    public void Say(string text) => Calls.Add("Say:" + text);

    public void Weigh(float amount) => Calls.Add("Weigh:" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Switch(bool on) => Calls.Add("Switch:" + on);

    public void Pair(int a, int b) => Calls.Add($"Pair:{a},{b}");

    public void Take(object value) => Calls.Add("Take:" + value);

    public static void Global()
    {
    }

    internal void Hidden() => Calls.Add("Hidden");

    // A copy records its own calls; a shallow copy would share the template's list.
    protected internal override void OnCloned() => Calls = [];
}

using System.Numerics;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>A content component with a field of every kind a bundle can set, and operations to bind.</summary>
public sealed class ProbeComponent : ProbeBase
{
    [BundleSettable]
    public string Label = "";
    [BundleSettable]
    public int Count;
    [BundleSettable]
    public float Ratio;
    [BundleSettable]
    public double Precise;
    [BundleSettable]
    public bool Flag;
    [BundleSettable]
    public PrimitiveType Kind;
    [BundleSettable]
    public Vector2 Size;
    [BundleSettable]
    public Vector3 Offset;
    [BundleSettable]
    public Color Tint;
    [BundleSettable]
    public SceneObject? Target;
    [BundleSettable]
    public Transform? Anchor;
    [BundleSettable]
    public RectTransform? Panel;
    [BundleSettable]
    public ProbeComponent? Peer;
    [BundleSettable]
    public Behaviour? AnyBehaviour;
    [BundleSettable]
    public SceneObject[] Items = [];
    [BundleSettable]
    public List<Transform> Points = [];
    [BundleSettable]
    public Texture? Picture;
    [BundleSettable]
    public Mesh? Shape;
    [BundleSettable]
    public Material? Surface;
    [BundleSettable]
    public UiEvent Clicked = new();
    [BundleSettable]
    public object? Anything;

    public readonly string Fixed = "fixed";

    /// <summary>Public, writable and not marked: the app's own, like a service address.</summary>
    public string ServiceAddress = "https://studio.invalid/api/";

    public List<string> Calls { get; private set; } = [];

    [BundleSettable]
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

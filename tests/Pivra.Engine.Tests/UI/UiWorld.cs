/*
 * Builds a world on a scripted backend and a manual clock, loads an empty scene and puts one
 * canvas in it, so UI tests can run without a window or real time. Each input helper queues a
 * change with Backend.Next and then steps the world, so a test can assert as soon as the helper
 * returns. Add hangs new rectangles under Root or a given parent, and Centre turns such a
 * rectangle into a point to aim at. WhiteCanvas is apart from this: it makes a second canvas and
 * leaves Root and Canvas alone.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

/// <summary>A headless world with a running scene, a root canvas and helpers to point, click and type.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 540, int height = 1170)
    {
        Backend = new ScriptedBackend(width, height);
        World = new World(Backend, new ManualClock());
        World.Logger.AddSink(LogSink);
        // The SceneObject made below is handed no world or scene, so both have to be in place
        // before it is constructed.
        World.Scenes.Register("Ui", _ => { });
        World.Scenes.LoadScene("Ui");
        World.MapUi().MapTweens().MapAnimation();
        // Root relies on rect: true here; its null-forgiving operator would otherwise hide a
        // missing RectTransform.
        CanvasObject = new SceneObject("Canvas", rect: true);
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public ScriptedBackend Backend { get; }

    public World World { get; }

    public MemoryLogSink LogSink { get; } = new();

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => CanvasObject.RectTransform!;

    /// <summary>
    /// Each frame advances the world by delta seconds, so Step(3) runs three updates and 0.05 s in
    /// all. Zero frames do nothing.
    /// </summary>
    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(delta);
        }
    }

    /// <summary>An element under <paramref name="parent"/> (the canvas when null), anchored at one point.</summary>
    public static RectTransform Add(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, rect: true);
        var r = o.RectTransform!;
        r.SetParent(parent);
        // With both anchors on one point the parent's size adds nothing, so SizeDelta below is the
        // element's whole size.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    public RectTransform Add(string name, Vector2 position, Vector2 size) => Add(name, Root, new Vector2(0.5f, 0.5f), position, size);

    public void MoveTo(Vector2 point)
    {
        Backend.Next(i => i.MousePosition = point);
        Step();
    }

    /// <summary>
    /// Position and button change in the same frame. The button stays down until Release, so a drag
    /// is Press, MoveTo, then Release.
    /// </summary>
    public void Press(Vector2 point)
    {
        Backend.Next(i =>
        {
            i.MousePosition = point;
            i.SetMouseButton(0, true);
        });
        Step();
    }

    public void Release(Vector2 point)
    {
        Backend.Next(i =>
        {
            i.MousePosition = point;
            i.SetMouseButton(0, false);
        });
        Step();
    }

    /// <summary>
    /// Takes two frames, so the UI sees the button down in one step and up in the next.
    /// </summary>
    public void Click(Vector2 point)
    {
        Press(point);
        Release(point);
    }

    public void Wheel(Vector2 point, float wheel)
    {
        Backend.Next(i =>
        {
            i.MousePosition = point;
            i.WheelDelta = wheel;
        });
        Step();
    }

    /// <summary>
    /// The whole text arrives within a single frame, one character after another.
    /// </summary>
    public void Type(string text)
    {
        Backend.Next(i =>
        {
            foreach (var c in text)
            {
                i.Type(c);
            }
        });
        Step();
    }

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Backend.Next(i => i.SetKey(key, true));
        Step();
        Backend.Next(i => i.SetKey(key, false));
        Step();
    }

    /// <summary>A canvas with a white background over the whole screen, for window tests that read ink; returns the canvas's rectangle.</summary>
    public static RectTransform WhiteCanvas()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var background = Add("Background", canvas.RectTransform!, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Spreading the anchors from zero to one stretches the element over its parent, and the
        // zero SizeDelta leaves no margin.
        background.AnchorMax = Vector2.One;
        background.SceneObject.AddComponent<Image>().Color = Color.White;
        return canvas.RectTransform!;
    }

    /// <summary>
    /// Adds half the size to the corner: X 100 with Width 40 gives 120.
    /// </summary>
    public static Vector2 Centre(RectTransform rect)
    {
        var r = UiLayout.GetScreenRect(rect);
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    public void Dispose() => World.Dispose();
}

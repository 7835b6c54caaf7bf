using System.Diagnostics;
using Pivra.App;
using Pivra.Engine;

namespace Pivra.Content.Tests;

/// <summary>A headless world with a running scene and an in-memory log, stepped until bundle operations finish.</summary>
internal sealed class ContentWorld : IDisposable
{
    public ContentWorld()
    {
        World = new World(new HeadlessBackend(), new ManualClock());
        World.Logger.AddSink(Log);
        World.MapSettings(new AppSettings()).MapMedia().MapUi().MapTweens().MapAnimation();
        World.MapUrlOpener();
        World.Scenes.Register("Test", _ => { });
        World.Scenes.LoadScene("Test");
        World.Step();
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public void Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "operation did not finish");
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The card's bundle opened and its main object placed under a new image target, as the loader places it.</summary>
    public SceneObject Place(DemoContentFixture demo, Pivra.Content.Demo.DemoCard card)
    {
        ContentComponents.Register();
        var template = LoadTemplate(File.ReadAllBytes(demo.PathOf($"www/content/bundles/{card.BundleName}")), card.BundleName);
        Assert.True(template is not null, string.Join(" | ", Log.Messages));
        return SceneObject.Instantiate(template, new SceneObject("ImageTarget").Transform);
    }

    /// <summary>Steps frames of 1/60 s for <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            World.Step(1f / 60f);
        }
    }

    /// <summary>Opens the bundle and loads the named template, as the content loader does.</summary>
    public SceneObject? LoadTemplate(byte[] data, string name)
    {
        var open = ContentBundle.LoadFromMemoryAsync(data);
        Until(() => open.IsDone);
        if (open.Bundle is not { } bundle)
        {
            return null;
        }

        var load = bundle.LoadAssetAsync(name);
        Until(() => load.IsDone);
        bundle.Unload(false);
        return load.Asset;
    }

    public void Dispose() => World.Dispose();
}

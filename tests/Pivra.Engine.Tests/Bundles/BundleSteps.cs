using System.Diagnostics;
using Pivra.Engine.Tests.Core;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>Frame stepping until a bundle operation is done; opening runs on a worker, so this waits in real time too.</summary>
internal static class BundleSteps
{
    public static void Until(TestWorld t, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "bundle operation did not finish");
            t.Step();
            Thread.Sleep(1);
        }
    }

    public static ContentBundle? Open(TestWorld t, byte[] data)
    {
        var op = ContentBundle.LoadFromMemoryAsync(data);
        Until(t, () => op.IsDone);
        Assert.Equal(1f, op.Progress);
        return op.Bundle;
    }

    public static SceneObject? Load(TestWorld t, ContentBundle bundle, string name)
    {
        var op = bundle.LoadAssetAsync(name);
        Assert.False(op.IsDone);
        Until(t, () => op.IsDone);
        return op.Asset;
    }
}

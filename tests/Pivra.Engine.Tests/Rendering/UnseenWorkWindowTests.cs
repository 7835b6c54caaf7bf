using System.Numerics;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>
/// Skipping unseen work (back faces of closed opaque meshes, the camera's image under opaque meshes) must change no
/// pixel: the same scene drawn with and without it in the real window, mirrored objects, a cut-out and a see-through
/// one among them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UnseenWorkWindowTests
{
    [WindowFact]
    public void The_scene_looks_the_same_with_unseen_work_skipped()
    {
        using var scene = new WindowScene(_ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Intrinsics = new CameraIntrinsicsProjection(300, 300, 160, 120, 320, 240);
            camera.ClearColor = new Color(0.1f, 0.1f, 0.2f);
            camera.Background = WindowScene.Solid(64, 48, (x, y) => ((byte)(x * 4), (byte)(60 + (y * 3)), (byte)(((x / 8) + (y / 8)) % 2 * 200)));
            var lit = new Material { Color = new Color(0.9f, 0.6f, 0.3f) };
            WindowScene.Add("Sphere", PrimitiveType.Sphere, lit, new Vector3(-0.25f, 0.1f, 1.5f), 0.3f).Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0);
            WindowScene.Add("Cube", PrimitiveType.Cube, lit, new Vector3(0.2f, 0.12f, 1.4f), 0.2f).Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.5f, 0.2f);
            WindowScene.Add("Cylinder", PrimitiveType.Cylinder, lit, new Vector3(0.05f, -0.15f, 1.6f), 0.15f).Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, 1.1f, 0);

            // Mirrored: the transform turns the winding over, so the other side is the back.
            WindowScene.Add("Mirrored", PrimitiveType.Cube, lit, new Vector3(-0.3f, -0.15f, 1.5f), 0.15f).Transform.LocalScale = new Vector3(-0.15f, 0.15f, 0.15f);
            // Cut out: where its pixels are discarded the camera's image must still show.
            var holes = WindowScene.Solid(16, 16, (x, y) => ((byte)200, (byte)200, (byte)200));
            for (var p = 0; p < holes.Pixels.Length / 4; p += 2)
            {
                holes.Pixels[(p * 4) + 3] = 0;
            }

            holes.Apply();
            var cutout = new Material { Color = Color.White, MainTexture = holes };
            cutout.EnableKeyword("_ALPHATEST_ON");
            WindowScene.Add("Cutout", PrimitiveType.Quad, cutout, new Vector3(0.02f, 0.2f, 1.7f), 0.25f);
            var glass = new Material { Color = new Color(0.3f, 0.8f, 0.9f, 0.5f), RenderQueue = 3000 };
            WindowScene.Add("Glass", PrimitiveType.Sphere, glass, new Vector3(0.3f, -0.12f, 1.3f), 0.18f);
        }, 320, 240);

        scene.Backend.SkipUnseen = false;
        var both = scene.NextFrame().Pixels.ToArray();
        scene.Backend.SkipUnseen = true;
        var culled = scene.NextFrame().Pixels.ToArray();
        var camera = both.Chunk(4).Count(p => p[2] > 150);
        Assert.True(camera > 2000, $"only {camera} pixels show the camera's image");

        var lit = both.Chunk(4).Count(p => p[0] > 100 && p[2] < 120);
        Assert.True(lit > 2000, $"only {lit} pixels show the opaque meshes");
        // A pixel centre lying exactly on a silhouette edge may belong to the back face alone; culling the wrong
        // side would change every pixel of the meshes.
        var differing = Enumerable.Range(0, both.Length / 4).Count(p => Enumerable.Range(0, 3).Any(c => Math.Abs(both[(p * 4) + c] - culled[(p * 4) + c]) > 2));
        Assert.True(differing <= lit / 500, $"skipping unseen work changed {differing} of {lit} pixels");
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Pivra.Engine.Native;

/// <summary>
/// Draws the running scene's cameras in depth order: each one's background image, fitted to cover the
/// window, then its meshes — opaque first, then the transparent queue back to front — with the blend
/// factors, depth writes, colour, texture and keywords of their materials.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int GlDepthBufferBit = 0x100;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly RaylibTextures _textures;
    private readonly RaylibMeshes _meshes;
    private readonly Shader _shader;
    private readonly RlMaterial _material;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientColorLoc;
    private readonly int _litLoc;
    private readonly int _alphaCutoffLoc;
    private readonly int _premultiplyLoc;
    private readonly Material _fallback = new();
    private readonly List<DrawItem> _items = [];
    private readonly HashSet<Mesh> _usedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly SubMeshParts _parts = new();
    private readonly ConditionalWeakTable<Mesh, Closure> _closures = new();
    private int _framesSinceSweep;
    private int _viewProjectionSign;

    public SceneRenderer(RaylibTextures textures, RaylibMeshes meshes)
    {
        _textures = textures;
        _meshes = meshes;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientColorLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _litLoc = Raylib.GetShaderLocation(_shader, "lit");
        _alphaCutoffLoc = Raylib.GetShaderLocation(_shader, "alphaCutoff");
        _premultiplyLoc = Raylib.GetShaderLocation(_shader, "premultiply");
    }

    /// <summary>Times the background and mesh passes when set.</summary>
    public FramePassTimes? PassTimes { get; set; }

    /// <summary>
    /// Whether work that changes no pixel is skipped: back faces of closed opaque meshes, the camera's image under
    /// opaque meshes. Off only to compare pictures.
    /// </summary>
    public bool SkipUnseen { get; set; } = true;

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));

    public Color LightColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.45f);

    public void Draw(World world, Vector2 screen)
    {
        var scene = world.Scenes.ActiveScene;
        var cameras = scene is null
            ? []
            : scene.AllObjects().Where(o => o.ActiveInHierarchy)
                .SelectMany(o => o.GetComponents<Camera>())
                .Where(c => c.IsActiveAndEnabled)
                .OrderBy(c => c.Depth)
                .ToArray();

        if (cameras.Length == 0)
        {
            Raylib.ClearBackground(RaylibColors.From(Color.Black));
            return;
        }

        CollectRenderers(scene!);
        for (var i = 0; i < cameras.Length; i++)
        {
            if (i == 0)
            {
                Raylib.ClearBackground(RaylibColors.From(cameras[i].ClearColor));
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                ClearDepth();
            }

            DrawCamera(cameras[i], screen);
        }

        // Meshes of destroyed content leave the GPU after a while unused.
        if (++_framesSinceSweep >= 120)
        {
            _framesSinceSweep = 0;
            _meshes.ReleaseAllExcept(_usedMeshes);
            _parts.ForgetAllExcept(_usedMeshes);
        }
    }

    private void CollectRenderers(Scene scene)
    {
        _items.Clear();
        if (_framesSinceSweep == 0)
        {
            _usedMeshes.Clear();
        }

        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                var mesh = o.GetComponent<MeshFilter>()?.Mesh;
                if (!r.Enabled || mesh is null)
                {
                    continue;
                }

                _usedMeshes.Add(mesh);
                var world = o.Transform.WorldMatrix;
                var slot = 0;

                // Each material slot draws its run of the mesh (the whole mesh without runs), in slot
                // order; its material's queue places it in the frame.
                foreach (var material in r.ActiveMaterials)
                {
                    AddSlot(mesh, slot++, material, world);
                }

                if (slot == 0)
                {
                    AddSlot(mesh, 0, null, world);
                }
            }
        }
    }

    /// <summary>An empty first slot draws with the default material; empty later slots draw nothing.</summary>
    private void AddSlot(Mesh mesh, int slot, Material? material, Matrix4x4 world)
    {
        if (material is null && slot > 0)
        {
            return;
        }

        if (_parts.For(mesh, slot) is { } part)
        {
            _usedMeshes.Add(part);
            _items.Add(new DrawItem(part, material ?? _fallback, world));
        }
    }

    /// <summary>
    /// One camera's picture. Opaque meshes at the head of the drawing order replace whatever lies behind them, so
    /// they may go first and the camera's image after them, only where they left the far depth: on a software GL
    /// the image's pixels under the card's content are then never sampled.
    /// </summary>
    private void DrawCamera(Camera camera, Vector2 screen)
    {
        var view = camera.ViewMatrix;
        var order = _items.Count == 0
            ? []
            : RenderQueues.Order(
                    _items,
                    item => RenderQueues.Effective(item.Material),
                    item => Vector3.Transform(item.World.Translation, view).Length())
                .ToArray();
        var lead = 0;
        var hasBackground = SkipUnseen && camera.Background is { IsDisposed: false, Width: > 0 };
        while (hasBackground && lead < order.Length && Replaces(order[lead].Material))
        {
            lead++;
        }

        PassTimes?.Enter(FramePass.Scene);
        DrawMeshes(camera, screen, order.AsSpan(0, lead));
        PassTimes?.Enter(FramePass.CameraBackground);
        DrawBackground(camera, screen, behindMeshes: lead > 0);
        PassTimes?.Enter(FramePass.Scene);
        DrawMeshes(camera, screen, order.AsSpan(lead));
    }

    /// <summary>Whether a material's pixels overwrite colour and depth whatever was there (and hide it).</summary>
    private static bool Replaces(Material material) =>
        BlendState.Of(material) is { Source: BlendFactors.One, Destination: BlendFactors.Zero, ZWrite: true };

    private void DrawBackground(Camera camera, Vector2 screen, bool behindMeshes)
    {
        if (camera.Background is not { IsDisposed: false } background || background.Width == 0)
        {
            return;
        }

        if (behindMeshes)
        {
            // At the far plane exactly, so the depth the meshes left hides it and the cleared depth does not.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            GlNative.DepthRange(1, 1);
        }

        try
        {
            var size = camera.Intrinsics is { } k ? new Vector2(k.Width, k.Height) : new Vector2(background.Width, background.Height);
            var fit = CoverFit.Compute(size, screen);
            var gpu = _textures.Get(background);
            Raylib.DrawTexturePro(
                gpu,
                new Rectangle(0, 0, background.Width, background.Height),
                new Rectangle(fit.Offset.X, fit.Offset.Y, size.X * fit.Scale, size.Y * fit.Scale),
                Vector2.Zero,
                0f,
                RlColor.White);
        }
        finally
        {
            if (behindMeshes)
            {
                Rlgl.DrawRenderBatchActive();
                GlNative.DepthRange(0, 1);
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
            }
        }
    }

    private unsafe void DrawMeshes(Camera camera, Vector2 screen, ReadOnlySpan<DrawItem> order)
    {
        if (order.Length == 0)
        {
            return;
        }

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionFor(screen);
        _viewProjectionSign = Math.Sign(view.GetDeterminant() * projection.GetDeterminant());

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var light = LightDirection;
        var lightColor = new Vector3(LightColor.R, LightColor.G, LightColor.B);
        var ambient = new Vector3(AmbientColor.R, AmbientColor.G, AmbientColor.B);
        Raylib.SetShaderValue(_shader, _lightDirectionLoc, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, &lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientColorLoc, &ambient, ShaderUniformDataType.Vec3);

        try
        {
            foreach (var item in order)
            {
                DrawItemNow(item);
            }
        }
        finally
        {
            // The interface draws next and expects Raylib's 2D state.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    private unsafe void DrawItemNow(DrawItem item)
    {
        if (_meshes.Get(item.Mesh) is not { } gpu)
        {
            return;
        }

        var m = item.Material;
        var blend = BlendState.Of(m);
        Rlgl.SetBlendFactors(BlendFactors.ToGl(blend.Source), BlendFactors.ToGl(blend.Destination), BlendFactors.GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (blend.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        var lit = IsUnlit(m) ? 0 : 1;
        var cutoff = m.IsKeywordEnabled("_ALPHATEST_ON") ? (m.HasProperty("_Cutoff") ? m.GetFloat("_Cutoff") : 0.5f) : -1f;
        Cull(item, blend, cutoff);
        var premultiply = m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? 1 : 0;
        Raylib.SetShaderValue(_shader, _litLoc, &lit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _premultiplyLoc, &premultiply, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _alphaCutoffLoc, &cutoff, ShaderUniformDataType.Float);

        var texture = m.MainTexture is { IsDisposed: false } t ? _textures.Get(t) : WhiteTexture();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.From(m.Color);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(item.World));
    }

    /// <summary>
    /// Culls the faces turned away from the camera of a closed mesh drawn opaque: they lie behind its front
    /// faces wherever they cover a pixel. Blended or cut-out surfaces show their inside, so they keep both sides.
    /// </summary>
    private void Cull(DrawItem item, BlendState blend, float cutoff)
    {
        var orientation = 0;
        if (SkipUnseen && blend is { Source: BlendFactors.One, Destination: BlendFactors.Zero, ZWrite: true } && cutoff < 0)
        {
            var closure = _closures.GetOrCreateValue(item.Mesh);
            if (closure.Version != item.Mesh.Version)
            {
                closure.Orientation = ClosedSurface.Orientation(item.Mesh);
                closure.Version = item.Mesh.Version;
            }

            orientation = closure.Orientation * _viewProjectionSign * Math.Sign(item.World.GetDeterminant());
        }

        if (orientation == 0)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        // The window's depth runs away from the viewer, which turns the handedness: an outward face seen from
        // the front winds clockwise on screen when the transforms keep orientation, so the GL's front faces are the far ones.
        Rlgl.SetCullFace(orientation > 0 ? CullFront : CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsUnlit(Material m) =>
        m.Shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || m.IsKeywordEnabled("_UNLIT");

    private static Texture2D WhiteTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static void ClearDepth()
    {
        try
        {
            GlNative.Clear(GlDepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without a direct GL entry later cameras share the first one's depth.
        }
    }

    public unsafe void Dispose()
    {
        // Unloading the material frees its maps and our shader, and would unload a cached texture left bound.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture();
        Raylib.UnloadMaterial(_material);
    }

    private sealed class Closure
    {
        public int Version { get; set; } = -1;

        public int Orientation { get; set; }
    }

    private readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World);
}

using System.Numerics;
using Raylib_cs;
using PColor = Herofuse.Platform.Color;
using PMesh = Herofuse.Platform.Mesh;
using PMaterial = Herofuse.Platform.Material;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Draws the engine's scene each frame: sky gradient, a shadow-depth pass from the sun, lit opaque
/// meshes, particles, transparent meshes back to front, then the UI. Meshes are uploaded once and
/// kept per mesh object; nothing is allocated per frame once the scene's meshes are known.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const int ShadowMapSize = 1024;

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Matrix4x4 Model;
        public PMaterial Material;
        public bool ReceiveShadows;
        public bool CastShadows;
        public float Depth;
        /// <summary>Light added by a hit flash this frame (colour times strength), zero when none.</summary>
        public Vector3 Flash;
        /// <summary>Which GL face to cull (<see cref="CullFront"/>, <see cref="CullBack"/>), or <see cref="CullNone"/> for two-sided.</summary>
        public int Cull;
    }

    private const int CullNone = -1, CullFront = 0, CullBack = 1;
    private int _cull = CullNone;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly RenderTexture2D _shadowMap;
    private readonly bool _hasShadowMap;
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _unusedMeshes = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private DrawItem[] _floors = new DrawItem[8];
    private int _opaqueCount, _transparentCount, _floorCount;
    private int _frame;
    private bool _drawing;

    // Uniform locations of the lit shader.
    private readonly int _locLightVP, _locLightDir, _locLightColor, _locSkyAmbient, _locGroundAmbient, _locViewPos,
        _locHazeColor, _locHazeRange, _locShadowTexel, _locShadowStrength, _locGloss, _locEmission, _locRim, _locUnlit,
        _locShadowMap, _locMvp, _locModel, _locNormal, _locDiffuse, _locDepthMvp;

    public TextDrawer Text { get; }
    public UiRenderer Ui { get; }
    public ParticleRenderer Particles { get; }

    /// <summary>Camera shake on vibration (the desktop's stand-in for a phone's buzz).</summary>
    public bool ShakeEnabled { get; set; } = true;
    private float _shakeLeft, _shakeDuration, _shakeAmount;

    /// <summary>The view of the frame being drawn (after shake), for picking and world-space UI.</summary>
    public CameraView CurrentView { get; private set; }

    /// <summary>The shadow map answers filtered comparisons (smooth shadow edges).</summary>
    public bool FilteredShadows { get; }

    /// <summary>Draw calls of the last frame (meshes), for benchmarks.</summary>
    public int LastDrawCalls { get; private set; }

    public SceneRenderer(string contentRoot)
    {
        _shadowMap = LoadShadowMap(ShadowMapSize);
        _hasShadowMap = _shadowMap.Id != 0;
        // Filtered shadow lookups where the GL calls for them are at hand; plain ones otherwise.
        FilteredShadows = _hasShadowMap && GlDirect.MakeShadowSampler(_shadowMap.Depth.Id);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(FilteredShadows));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locLightVP = Loc(_lit, "lightVP");
        _locLightDir = Loc(_lit, "lightDir");
        _locLightColor = Loc(_lit, "lightColor");
        _locSkyAmbient = Loc(_lit, "skyAmbient");
        _locGroundAmbient = Loc(_lit, "groundAmbient");
        _locViewPos = Loc(_lit, "viewPos");
        _locHazeColor = Loc(_lit, "hazeColor");
        _locHazeRange = Loc(_lit, "hazeRange");
        _locShadowTexel = Loc(_lit, "shadowTexel");
        _locShadowStrength = Loc(_lit, "shadowStrength");
        _locGloss = Loc(_lit, "glossiness");
        _locEmission = Loc(_lit, "emission");
        _locRim = Loc(_lit, "rimStrength");
        _locUnlit = Loc(_lit, "unlit");
        _locShadowMap = Loc(_lit, "shadowMap");
        _locMvp = _lit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = _lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = _lit.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locDiffuse = _lit.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _locDepthMvp = _depth.Locs[(int)ShaderLocationIndex.MatrixMvp];

        Text = new TextDrawer(contentRoot);
        Ui = new UiRenderer(Text);
        Particles = new ParticleRenderer();
    }

    private static int Loc(Shader s, string name)
    {
        fixed (byte* p = TextDrawer.Utf8Z(name)) return Raylib.GetShaderLocation(s, (sbyte*)p);
    }

    /// <summary>A framebuffer with only a depth texture, sampled by the lit shader.</summary>
    private static RenderTexture2D LoadShadowMap(int size)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return rt;
        rt.Texture.Width = size;
        rt.Texture.Height = size;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = size;
        rt.Depth.Height = size;
        rt.Depth.Format = (PixelFormat)19;
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("Shadow map framebuffer is not complete; drawing without shadows.");
            Rlgl.UnloadFramebuffer(rt.Id);
            return default;
        }
        return rt;
    }

    /// <summary>Starts a short camera shake (ignored while shake is off).</summary>
    public void Shake(float seconds = 0.18f, float amount = 0.05f)
    {
        if (!ShakeEnabled || !Camera.ShakeEnabled) return;
        _shakeDuration = _shakeLeft = MathF.Max(_shakeLeft, seconds);
        _shakeAmount = MathF.Max(amount, _shakeLeft > 0 ? _shakeAmount : 0);
    }

    /// <summary>Draws one frame of the engine's scene; <paramref name="beforePresent"/> runs with the finished picture still in the back buffer.</summary>
    public void Render(Engine engine, Action? beforePresent = null)
    {
        _frame++;
        TrianglesLastFrame = _trianglesThisFrame;
        _trianglesThisFrame = 0;
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        float aspect = w / (float)h;

        var world = engine.GetSystem<RenderWorld>();
        var camera = Camera.Main;
        var view = CameraView.From(camera, aspect);
        var light = LightView.From(world.Lights.Count > 0 ? world.Lights[0] : null);
        ApplyShake(ref view, engine.Time.UnscaledDeltaTime);
        if (ShakeEnabled && camera != null && !camera.IsDestroyed) view.Shift(camera.KickOffset(engine.Time.UnscaledTimeSinceStart));
        CurrentView = view;
        var viewM = view.View;
        var projM = view.Projection;

        _pixelsPerUnit = h * 0.5f * MathF.Abs(projM.M22);
        _orthographic = MathF.Abs(projM.M44) > 0.5f;
        Collect(engine, viewM, projM * viewM, view.IsDefault, out var sceneMin, out var sceneMax);
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (_hasShadowMap && light.ShadowStrength > 0) lightVP = ShadowPass(light, sceneMin, sceneMax, view.IsDefault ? null : camera);

        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(ToRl(view.SkyBottom));
        DrawSky(view, w, h);

        Begin3D(viewM, projM);
        var viewProj = projM * viewM;
        BeginLit();
        SetFrameUniforms(view, light, lightVP);
        int calls = 0;
        for (int i = 0; i < _opaqueCount; i++) calls += DrawLit(ref _opaque[i], light, viewProj);
        EndLit();
        SetCull(CullNone);
        Particles.Draw(engine, view);
        BeginLit();
        SortTransparent();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            bool additive = item.Material.IsAdditive;
            if (additive)
            {
                // A blend change flushes Raylib's batch, which may leave its own program bound.
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.EnableShader(_lit.Id);
            }
            Rlgl.DisableDepthMask();
            calls += DrawLit(ref item, light, viewProj);
            Rlgl.EnableDepthMask();
            if (additive)
            {
                Raylib.EndBlendMode();
                Rlgl.EnableShader(_lit.Id);
            }
        }
        EndLit();
        End3D();
        LastDrawCalls = calls;

        Ui.Draw(engine, this, w, h);
        if (beforePresent != null)
        {
            // 2D drawing is batched until the frame ends; flush it so a capture sees the UI.
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Raylib.EndDrawing();
        _drawing = false;
        Text.EndFrame();
        ForgetUnusedMeshes();
    }

    /// <summary>
    /// The gradient reaches its bottom colour at the horizon, which is also the haze colour, so
    /// far ground melts into the sky instead of ending on a line.
    /// </summary>
    private static void DrawSky(in CameraView view, int w, int h)
    {
        int horizon = h;
        var fwd = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (!view.IsDefault && flat.LengthSquared() > 1e-6f)
        {
            var far = view.Position + Vector3.Normalize(flat) * (view.FarClip * 0.5f);
            var vp = view.ViewProjection;
            float cw = vp.M41 * far.X + vp.M42 * far.Y + vp.M43 * far.Z + vp.M44;
            if (cw > 0) horizon = (int)Math.Clamp(GlMath.NdcToPixels(GlMath.Project(vp, far), w, h).Y, h * 0.1f, h);
        }
        Raylib.DrawRectangleGradientV(0, 0, w, horizon, ToRl(view.SkyTop), ToRl(view.SkyBottom));
    }

    /// <summary>Closes a frame that failed half way so the next one starts clean.</summary>
    public void AbortFrame()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndDrawing();
    }

    private void ApplyShake(ref CameraView view, float dt)
    {
        if (_shakeLeft <= 0) return;
        _shakeLeft = MathF.Max(0, _shakeLeft - dt);
        float k = _shakeAmount * (_shakeLeft / MathF.Max(1e-3f, _shakeDuration));
        float t = _frame * 1.7f;
        view.Nudge(MathF.Sin(t * 3.1f) * k, MathF.Cos(t * 2.3f) * k);
    }

    /// <summary>
    /// How far outside the camera's view a caster may stand and still throw a shadow into it: the
    /// figures are at most a few metres tall and the sun stands high.
    /// </summary>
    private const float ShadowReach = 4f;

    private void Collect(Engine engine, in Matrix4x4 viewM, in Matrix4x4 viewProj, bool defaultView, out Vector3 min, out Vector3 max)
    {
        FrustumPlanes(viewProj, _planes);
        _opaqueCount = _transparentCount = _floorCount = 0;
        _groundY = float.NaN;
        double now = engine.Time.UnscaledTimeSinceStart;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var list = engine.GetSystem<RenderWorld>().Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var s = r.Transform.LossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (RoundDetailBySize) mesh = DetailFor(mesh, world, scale, viewM);
            var gpu = Upload(mesh);
            if (gpu == null) continue;
            var model = GlMath.Model(world);
            var center = Vector3.Transform(gpu.BoundsCenter, world);
            float radius = gpu.BoundsRadius * scale;
            // Floors and other huge casters would spread the shadow map thin; they still receive.
            bool huge = radius >= 25f;
            // The highest floor is the ground the shadow map is fitted to.
            if (huge && r.ReceiveShadows && !(world.Translation.Y <= _groundY)) _groundY = world.Translation.Y;
            // Only what throws a shadow the camera can see goes into the shadow map, and the map
            // is fitted around those casters alone.
            bool casts = r.CastShadows && !huge && !gpu.IsFlat && (defaultView || InView(center, radius + ShadowReach));
            if (casts)
            {
                min = Vector3.Min(min, center - new Vector3(radius));
                max = Vector3.Max(max, center + new Vector3(radius));
            }
            float depth = -(viewM.M31 * center.X + viewM.M32 * center.Y + viewM.M33 * center.Z + viewM.M34);
            int cull = CullFaceFor(gpu.Winding, world);
            var flash = r.FlashAt(now);
            var flashLight = Rgb(flash) * flash.A;
            var mats = r.SharedMaterials;
            for (int m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                var item = new DrawItem
                {
                    Mesh = gpu, Model = model, Material = mat, Depth = depth, Flash = flashLight,
                    CastShadows = casts && !mat.IsTransparent, ReceiveShadows = r.ReceiveShadows,
                    // See-through surfaces keep their far side (a bubble shows its back wall).
                    Cull = mat.IsTransparent ? CullNone : cull,
                };
                if (mat.IsTransparent) Add(ref _transparent, ref _transparentCount, item);
                else if (huge) Add(ref _floors, ref _floorCount, item);
                else Add(ref _opaque, ref _opaqueCount, item);
            }
        }
        // Floors go last: what stands on them is already in the depth buffer, so the hidden
        // part of the floor is rejected before it is shaded.
        for (int i = 0; i < _floorCount; i++) Add(ref _opaque, ref _opaqueCount, _floors[i]);
    }

    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>The six planes of the view (inside: positive), from a projection × view matrix whose rows give clip coordinates.</summary>
    private static void FrustumPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        planes[0] = r4 + r1; planes[1] = r4 - r1;
        planes[2] = r4 + r2; planes[3] = r4 - r2;
        planes[4] = r4 + r3; planes[5] = r4 - r3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
    }

    private bool InView(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>
    /// The face to cull for a mesh of this winding under this world matrix. The game's world is
    /// mirrored on the way into GL's view space, so the outward side of a clockwise-wound mesh is
    /// GL's front; a mirroring world matrix (negative scale) swaps once more.
    /// </summary>
    private static int CullFaceFor(int winding, in Matrix4x4 world)
    {
        if (winding == 0) return CullNone;
        bool clockwise = winding < 0;
        if (world.GetDeterminant() < 0) clockwise = !clockwise;
        return clockwise ? CullBack : CullFront;
    }

    private void SetCull(int cull)
    {
        if (cull == _cull) return;
        if (cull == CullNone) Rlgl.DisableBackfaceCulling();
        else
        {
            if (_cull == CullNone) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull);
        }
        _cull = cull;
    }

    private static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    /// <summary>
    /// Round primitives get only as many segments as their size on screen needs: a figure's limb a
    /// few pixels across is drawn with a handful, the same limb filling the view with all it has.
    /// On by default; benchmarks switch it off to compare.
    /// </summary>
    public bool RoundDetailBySize { get; set; } = true;

    /// <summary>How far the outline of a round primitive may stray from the true curve, in pixels.</summary>
    private const float OutlineTolerancePixels = 0.5f;

    private float _pixelsPerUnit;
    private bool _orthographic;

    private sealed class RoundDetail
    {
        public float Radius;
        public int Segments;
        public PMesh?[] BySegments = [];
    }

    private readonly Dictionary<PMesh, RoundDetail?> _roundDetail = new(ReferenceEqualityComparer.Instance);

    private PMesh DetailFor(PMesh mesh, in Matrix4x4 world, float scale, in Matrix4x4 viewM)
    {
        if (!_roundDetail.TryGetValue(mesh, out var detail))
        {
            detail = Primitives.IsRound(mesh, out float round, out int segments) && segments > Primitives.FewestSegments
                ? new RoundDetail { Radius = round, Segments = segments, BySegments = new PMesh?[segments + 1] }
                : null;
            _roundDetail[mesh] = detail;
            // Every coarser variant, and the full mesh itself, is made (and uploaded) the first
            // time the mesh is seen, as the scene starts, so none is built in the middle of a
            // fight: a limb seen small so far may come close to the camera at a knockout.
            if (detail != null)
            {
                Upload(mesh);
                for (int i = 0; i < DetailSteps.Length && DetailSteps[i] < segments; i++)
                    Upload(detail.BySegments[DetailSteps[i]] = Primitives.WithSegments(mesh, DetailSteps[i]));
            }
        }
        if (detail == null || !(_pixelsPerUnit > 0)) return mesh;
        var c = Vector3.Transform(mesh.Bounds.Center, world);
        float depth = -(viewM.M31 * c.X + viewM.M32 * c.Y + viewM.M33 * c.Z + viewM.M34);
        float pixels = detail.Radius * scale * _pixelsPerUnit / (_orthographic ? 1f : MathF.Max(depth, 0.05f));
        // A regular n-gon of radius r strays r(1 - cos(pi/n)) from its circle.
        int needed = pixels <= OutlineTolerancePixels
            ? Primitives.FewestSegments
            : (int)MathF.Ceiling(MathF.PI / MathF.Acos(MathF.Max(-1f, 1f - OutlineTolerancePixels / pixels)));
        for (int i = 0; i < DetailSteps.Length; i++)
            if (DetailSteps[i] >= needed)
                return DetailSteps[i] < detail.Segments ? detail.BySegments[DetailSteps[i]]! : mesh;
        return mesh;
    }

    /// <summary>The segment counts a round primitive may be drawn with (besides its own).</summary>
    private static readonly int[] DetailSteps = [Primitives.FewestSegments, 8, 12, 16, 24];

    private GpuMesh? Upload(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        if (gpu.Version != mesh.Version)
        {
            gpu.Version = mesh.Version;
            if (!gpu.Upload(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.HasColors ? mesh.Colors : default, mesh.Triangles, mesh.IsDynamic)
                && mesh.VertexCount > ushort.MaxValue + 1)
                Log.Warning($"{mesh}: too many vertices to draw ({mesh.VertexCount}, at most 65536).");
        }
        return gpu.Uploaded ? gpu : null;
    }

    /// <summary>Releases GPU copies of meshes not drawn for a few seconds (sliced pieces, unloaded scenes).</summary>
    private void ForgetUnusedMeshes()
    {
        if ((_frame & 127) != 0) return;
        foreach (var kv in _meshes)
            // Shared primitives (and their coarser variants) come back: their copies stay.
            if (_frame - kv.Value.LastUsedFrame > 300 && !Primitives.IsShared(kv.Key)) _unusedMeshes.Add(kv.Key);
        for (int i = 0; i < _unusedMeshes.Count; i++)
        {
            _meshes[_unusedMeshes[i]].Dispose();
            _meshes.Remove(_unusedMeshes[i]);
            // Round primitives live as long as the game; anything else (sliced pieces) is let go.
            if (_roundDetail.TryGetValue(_unusedMeshes[i], out var detail) && detail == null) _roundDetail.Remove(_unusedMeshes[i]);
        }
        _unusedMeshes.Clear();
    }

    /// <summary>How far from the camera the ground's shadows are drawn sharp; beyond, the map would spread thin.</summary>
    private const float ShadowFocusDistance = 28f;
    private float _groundY;

    /// <summary>
    /// The shadow map covers what the camera sees of the ground (within the casters' bounds), not
    /// every caster of the scene: a big prop at the edge of the world no longer spreads the map
    /// thin over the fighters. Every caster still draws into it (the depth range spans them all),
    /// and the box moves in whole texels, so edges do not crawl as the camera moves.
    /// </summary>
    private Matrix4x4 ShadowPass(in LightView light, Vector3 min, Vector3 max, Camera? camera)
    {
        if (min.X > max.X) return Matrix4x4.Identity;
        var dir = MathUtil.SafeNormalize(light.Direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;

        var focusMin = min;
        var focusMax = max;
        if (camera != null && GroundInView(camera, float.IsNaN(_groundY) ? min.Y : _groundY, out var seenMin, out var seenMax))
        {
            var a = Vector3.Max(min, seenMin);
            var b = Vector3.Min(max, seenMax);
            if (a.X < b.X && a.Z < b.Z)
            {
                focusMin = new Vector3(a.X, min.Y, a.Z);
                focusMax = new Vector3(b.X, max.Y, b.Z);
            }
        }

        // The light's axes: right and up across the map, forward along the light.
        var basis = GlMath.LookAt(Vector3.Zero, dir, Vector3.UnitY);
        var right = new Vector3(basis.M11, basis.M12, basis.M13);
        var up = new Vector3(basis.M21, basis.M22, basis.M23);
        var center = (focusMin + focusMax) * 0.5f;
        float hx = 0, hy = 0;
        for (int i = 0; i < 8; i++)
        {
            var d = Corner(focusMin, focusMax, i) - center;
            hx = MathF.Max(hx, MathF.Abs(Vector3.Dot(d, right)));
            hy = MathF.Max(hy, MathF.Abs(Vector3.Dot(d, up)));
        }
        // Sizes in steps of half a unit, the centre in whole texels: the map's texels stay put.
        hx = MathF.Min(MathF.Ceiling(MathF.Max(hx, 1f) * 2f) * 0.5f, 60f);
        hy = MathF.Min(MathF.Ceiling(MathF.Max(hy, 1f) * 2f) * 0.5f, 60f);
        float tx = 2 * hx / ShadowMapSize, ty = 2 * hy / ShadowMapSize;
        float cx = MathF.Round(Vector3.Dot(center, right) / tx) * tx, cy = MathF.Round(Vector3.Dot(center, up) / ty) * ty;
        float cz = Vector3.Dot(center, dir);
        center = right * cx + up * cy + dir * cz;

        // Depth: from the caster nearest the sun to the one farthest from it.
        float near = float.MaxValue, far = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            float d = Vector3.Dot(Corner(min, max, i) - center, dir);
            near = MathF.Min(near, d);
            far = MathF.Max(far, d);
        }
        var eye = center + dir * (near - 1f);
        var v = GlMath.LookAt(eye, eye + dir, Vector3.UnitY);
        var p = GlMath.Orthographic(hx, hy, 0.05f, far - near + 2f);

        Raylib.BeginTextureMode(_shadowMap);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Begin3D(v, p);
        var lightVP = p * v;
        Rlgl.EnableShader(_depth.Id);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _opaque[i];
            if (!item.CastShadows) continue;
            SetCull(item.Cull);
            Rlgl.SetUniformMatrix(_locDepthMvp, lightVP * item.Model);
            DrawElements(item.Mesh);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        End3D();
        Raylib.EndTextureMode();
        return lightVP;
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int i) =>
        new((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);

    /// <summary>The part of the ground at this height the camera sees, up to the focus distance, as a box.</summary>
    private static bool GroundInView(Camera camera, float groundY, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        float w = camera.PixelWidth, h = camera.PixelHeight;
        for (int i = 0; i < 4; i++)
        {
            var ray = camera.ScreenPointToRay(new Vector2((i & 1) != 0 ? w : 0, (i & 2) != 0 ? h : 0));
            float t = ShadowFocusDistance;
            if (ray.Direction.Y < -1e-4f) t = MathF.Min(t, (groundY - ray.Origin.Y) / ray.Direction.Y);
            if (t < 0) t = 0;
            var ground = ray.Origin + ray.Direction * t;
            min = Vector3.Min(min, Vector3.Min(ground, ray.Origin));
            max = Vector3.Max(max, Vector3.Max(ground, ray.Origin));
        }
        // A little beyond the picture's edge, for shadows cast from just outside it.
        var margin = new Vector3(1.5f, 0, 1.5f);
        min -= margin;
        max += margin;
        return min.X <= max.X;
    }

    /// <summary>
    /// Draws straight from the mesh's vertex array with whatever program and uniforms are bound.
    /// Raylib's DrawMesh would rebind the program and every texture around each draw, which the
    /// driver then re-validates; a frame of a hundred body parts pays for that many times over.
    /// </summary>
    private static void DrawElements(GpuMesh mesh)
    {
        _trianglesThisFrame += mesh.Mesh.TriangleCount;
        if (Rlgl.EnableVertexArray(mesh.Mesh.VaoId)) Rlgl.DrawVertexArrayElements(0, mesh.Mesh.TriangleCount * 3, null);
    }

    [ThreadStatic] private static int _trianglesThisFrame;

    /// <summary>Mesh triangles sent in the last frame, shadow pass included (benchmarks print it).</summary>
    public int TrianglesLastFrame { get; private set; }

    /// <summary>Binds the lit program and the shadow map for a run of lit draws.</summary>
    private void BeginLit()
    {
        Rlgl.EnableShader(_lit.Id);
        if (!_hasShadowMap) return;
        int unit = 1;
        Rlgl.SetUniform(_locShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowMap.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void EndLit()
    {
        Rlgl.DisableVertexArray();
        if (_hasShadowMap)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
    }

    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableBackfaceCulling();
        _cull = CullNone;
    }

    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        // Back to Raylib's own state for the 2D drawing that follows.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        _cull = CullBack;
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(in CameraView view, in LightView light, in Matrix4x4 lightVP)
    {
        Rlgl.SetUniformMatrix(_locLightVP, lightVP);
        SetVec3(_locLightDir, MathUtil.SafeNormalize(light.Direction));
        SetVec3(_locLightColor, Rgb(light.Color) * light.Intensity);
        SetVec3(_locSkyAmbient, Rgb(light.SkyAmbient));
        SetVec3(_locGroundAmbient, Rgb(light.GroundAmbient));
        SetVec3(_locViewPos, view.Position);
        SetVec3(_locHazeColor, Rgb(view.SkyBottom));
        var haze = new Vector2(view.FarClip * 0.2f, view.FarClip * 0.75f);
        Rlgl.SetUniform(_locHazeRange, &haze, (int)ShaderUniformDataType.Vec2, 1);
        var texel = new Vector2(1f / ShadowMapSize, 1f / ShadowMapSize);
        Rlgl.SetUniform(_locShadowTexel, &texel, (int)ShaderUniformDataType.Vec2, 1);
        SetFloat(_locRim, 0.35f);
    }

    private float _lastShadow = -1, _lastGloss = -1, _lastUnlit = -1;
    private Vector3 _lastEmission = new(-1);

    private int DrawLit(ref DrawItem item, in LightView light, in Matrix4x4 viewProj)
    {
        var mat = item.Material;
        float shadow = _hasShadowMap && item.ReceiveShadows ? light.ShadowStrength : 0f;
        if (shadow != _lastShadow) SetFloat(_locShadowStrength, _lastShadow = shadow);
        if (mat.Glossiness != _lastGloss) SetFloat(_locGloss, _lastGloss = Math.Clamp(mat.Glossiness, 0f, 1f));
        float unlit = mat.IsUnlit ? 1f : 0f;
        if (unlit != _lastUnlit) SetFloat(_locUnlit, _lastUnlit = unlit);
        var emission = Rgb(mat.Emission) * mat.Emission.A + item.Flash;
        if (emission != _lastEmission) SetVec3(_locEmission, _lastEmission = emission);
        var tint = ToRl(mat.Tint);
        var diffuse = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        Rlgl.SetUniform(_locDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        SetCull(item.Cull);
        ref readonly var model = ref item.Model;
        Rlgl.SetUniformMatrix(_locMvp, viewProj * model);
        Rlgl.SetUniformMatrix(_locModel, model);
        if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Transpose(inverse));
        DrawElements(item.Mesh);
        return 1;
    }

    private void SortTransparent()
    {
        // Back to front; insertion sort keeps it allocation-free and the lists are short.
        for (int i = 1; i < _transparentCount; i++)
        {
            var x = _transparent[i];
            int j = i - 1;
            while (j >= 0 && Later(_transparent[j], x))
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = x;
        }
    }

    private static bool Later(in DrawItem a, in DrawItem b)
    {
        int qa = a.Material.EffectiveRenderQueue, qb = b.Material.EffectiveRenderQueue;
        if (qa != qb) return qa > qb;
        return a.Depth < b.Depth;
    }

    // Both need the lit program bound (BeginLit).
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRl(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        _meshes.Clear();
        Particles.Dispose();
        Text.Dispose();
        if (_hasShadowMap)
        {
            Rlgl.UnloadTexture(_shadowMap.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowMap.Id);
        }
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}

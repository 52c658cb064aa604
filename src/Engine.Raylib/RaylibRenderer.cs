using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Mathematics.Color;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;
using ETexture = Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the live scenes each frame: for every enabled camera in depth order, a clear, the
/// visible opaque renderers (grouped by material; three or more copies of one mesh go in one
/// instanced call, and copies in plain materials that differ only in colour share it; renderers
/// under a pixel wide or wholly behind the scene's occluders are skipped, round primitives a few pixels wide drawn coarse), the sky where nothing covers it, transparent renderers far to near, then
/// that camera's screen overlays; after all cameras the remaining overlays and the interface. GPU copies of meshes and textures are cached per instance and re-sent only when
/// their version changes, so a steady frame allocates nothing.
/// <para>
/// The game's frame is left-handed; the view matrix mirrors z once. A mirror turns the
/// picture's winding over, so the game's front faces ((b − a) × (c − a) outward, clockwise as
/// seen in its frame) reach GL clockwise: the 3D pass culls GL's "front" faces to drop the
/// game's back faces, and the shader reads !gl_FrontFacing as front. Everything else, lighting
/// included, is computed in the game's frame.
/// </para>
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    const int EvictEveryFrames = 300;

    // The surface program's variants (RenderShaders.Variant): a software rasteriser runs both
    // sides of a branch, so what a surface does not need is compiled out rather than switched off.
    readonly SurfaceProgram[] _programs = new SurfaceProgram[RenderShaders.VariantCount];
    /// <summary>Whether this camera's frame lets front-drawn surfaces take their light per vertex (no point lights, linear fog).</summary>
    bool _vertexLight, _linearFog;
    Camera? _frameCamera;
    RenderSettings? _frameSettings;
    int _frameStamp;
    readonly Shader _sky;
    readonly SkyLocations _skyLoc;
    Matrix4x4[] _instanceTransforms = new Matrix4x4[64];
    readonly RlTexture _white;

    readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Renderer, EMesh> _scratch = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _referenced = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _evict = new();

    readonly List<Camera> _cameras = new();
    DrawItem[] _opaque = new DrawItem[256];
    DrawItem[] _transparent = new DrawItem[64];
    int _opaqueCount, _transparentCount;
    static readonly Comparison<DrawItem> OpaqueComparison = CompareOpaque;
    static readonly Comparison<DrawItem> TransparentComparison = CompareTransparent;
    static readonly Comparison<DrawItem> RunComparison = CompareRuns;
    readonly Light?[] _points = new Light?[RenderShaders.MaxPointLights];
    readonly float[] _pointScore = new float[RenderShaders.MaxPointLights];
    readonly Vector4[] _pointPos = new Vector4[RenderShaders.MaxPointLights];
    readonly Vector4[] _pointColor = new Vector4[RenderShaders.MaxPointLights];

    readonly EMaterial _defaultSurface = new("Default") { Color = new EColor(0.8f, 0.8f, 0.8f) };
    readonly EMaterial _defaultLine = new("Default Line") { Unlit = true, Surface = SurfaceType.Transparent, Cull = CullMode.Off };
    readonly EMaterial _defaultParticle;
    readonly ETexture _skyNoise = ETexture.SkyNoise();

    CullMode _cullState = CullMode.Back;
    SurfaceType _blendState = SurfaceType.Opaque;
    bool _depthWrite = true;
    Vector4 _fogColor;

    int _frame;
    bool _disposed;

    public RaylibRenderer()
    {
        _sky = LoadShaderFromMemory(RenderShaders.SkyVs, RenderShaders.SkyFs);
        if (!IsShaderValid(_sky))
            throw new InvalidOperationException("The 3D shaders did not compile (see the log above); the renderer needs OpenGL 3.3.");
        for (int v = 0; v < _programs.Length; v++) _programs[v] = Surface((RenderShaders.Variant)v);
        _skyLoc = new SkyLocations(_sky);
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _defaultParticle = new EMaterial("Default Particle")
        {
            Unlit = true,
            Surface = SurfaceType.Transparent,
            Cull = CullMode.Off,
            MainTexture = ETexture.SoftDisc(),
        };
    }

    static SurfaceProgram Surface(RenderShaders.Variant variant)
    {
        var shader = LoadShaderFromMemory(RenderShaders.SurfaceVertex(variant), RenderShaders.SurfaceFragment(variant));
        if (!IsShaderValid(shader))
            throw new InvalidOperationException("The 3D shaders did not compile (see the log above); the renderer needs OpenGL 3.3.");
        // DrawMeshInstanced feeds the per-instance matrices to the attribute named here.
        if ((variant & RenderShaders.Variant.Instanced) != 0)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        return new SurfaceProgram(shader);
    }

    SurfaceProgram ProgramFor(EMaterial m, bool instanced, bool twoSided)
    {
        var v = instanced ? RenderShaders.Variant.Instanced : RenderShaders.Variant.None;
        if (m.MainTexture != null) v |= RenderShaders.Variant.Textured;
        // Only faces seen from their front: a two-sided face's back needs the turned normal per pixel.
        // An unlit surface (snow, sparks) takes no light at all, whichever side shows.
        if (m.Unlit ? _linearFog : _vertexLight && !twoSided && m.Cull == CullMode.Back) v |= RenderShaders.Variant.VertexLight;
        var prog = _programs[(int)v];
        if (prog.FrameStamp != _frameStamp)
        {
            SetFrameUniforms(prog, _frameCamera!, _frameSettings!);
            prog.FrameStamp = _frameStamp;
        }
        return prog;
    }

    /// <summary>Draw calls of the last frame (3D, sky and overlays; the interface batch is not counted).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Drawn after the 3D pass and overlays, in screen space (the interface).</summary>
    public Action<FrameLoop>? DrawInterface { get; set; }

    /// <summary>When set, the finished frame is saved there (PNG) and the request cleared.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Called with the path and success of each saved screenshot.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>When set, the next frame lists its draw calls in <see cref="LastFrameDescription"/> (profiling).</summary>
    public bool DescribeNextFrame { get; set; }

    /// <summary>The draw calls of the last described frame, grouped by what they drew.</summary>
    public string? LastFrameDescription { get; private set; }

    Dictionary<string, (int Calls, int Instances, int Triangles, double Ms)>? _described;
    long _drawStart;

    // Time per phase of Render, summed since the last description (profiling read-out).
    enum Phase { Collect, Opaque, Sky, Transparent, Overlays, Interface, Count }
    readonly double[] _phaseMs = new double[(int)Phase.Count];
    readonly long[] _phaseBytes = new long[(int)Phase.Count];
    long _phaseAlloc;
    int _phaseFrames;
    string _phaseSummary = "";
    long _phaseMark;

    /// <summary>Starts the per-phase sums afresh (the host calls it once start-up is past).</summary>
    public void ResetPhaseTimes()
    {
        Array.Clear(_phaseMs);
        Array.Clear(_phaseBytes);
        _phaseFrames = 0;
    }

    void Mark(Phase phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _phaseMs[(int)phase] += System.Diagnostics.Stopwatch.GetElapsedTime(_phaseMark, now).TotalMilliseconds;
        _phaseMark = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _phaseBytes[(int)phase] += bytes - _phaseAlloc;
        _phaseAlloc = bytes;
    }

    void Describe(string what, int instances, int triangles)
    {
        if (_described == null) return;
        var (c, i, t, ms) = _described.GetValueOrDefault(what);
        _described[what] = (c + 1, i + instances, t + triangles, ms + System.Diagnostics.Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds);
    }

    void FinishDescription()
    {
        if (_described == null) return;
        var sb = new System.Text.StringBuilder();
        sb.Append(FormattableString.Invariant($"frame {_frame}: {DrawCalls} draw calls, {Triangles} triangles; {_phaseSummary}"));
        foreach (var (what, (c, i, t, ms)) in _described.OrderByDescending(e => e.Value.Ms))
            sb.Append(FormattableString.Invariant($"\n  {c,4} calls {i,5} drawn {t,8} tris {ms,7:F3} ms  {what}"));
        LastFrameDescription = sb.ToString();
        _described = null;
    }

    /// <summary>Milliseconds the last <see cref="Render"/> call took on this thread (culling, uploads, draw submission).</summary>
    public double LastRenderMs { get; private set; }

    public void Render(FrameLoop loop)
    {
        if (_disposed) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { RenderFrame(loop); }
        finally { LastRenderMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds; }
    }

    void RenderFrame(FrameLoop loop)
    {
        _frame = loop.Clock.FrameCount;
        if (DescribeNextFrame)
        {
            // The frames before this one: the listing itself allocates.
            DescribeNextFrame = false;
            _described = new();
            var sb = new System.Text.StringBuilder(FormattableString.Invariant($"render phases, mean of {_phaseFrames} frames, ms (bytes allocated):"));
            for (int i = 0; i < (int)Phase.Count; i++)
                sb.Append(FormattableString.Invariant($" {(Phase)i} {_phaseMs[i] / Math.Max(1, _phaseFrames):F2} ({_phaseBytes[i] / (double)Math.Max(1, _phaseFrames):F0} B)"));
            _phaseSummary = sb.ToString();
            ResetPhaseTimes();
        }
        DrawCalls = 0;
        Triangles = 0;
        OccludedRenderers = 0;
        int visible = 0;
        var scenes = loop.Scenes;
        var persistent = scenes.PersistentScene;
        var active = scenes.ActiveScene;
        WorldOf(persistent)?.Rehome();
        WorldOf(active)?.Rehome();

        _cameras.Clear();
        AddCameras(persistent);
        AddCameras(active);
        Camera.SortByDepth(_cameras);

        _phaseMark = System.Diagnostics.Stopwatch.GetTimestamp();
        _phaseAlloc = GC.GetAllocatedBytesForCurrentThread();
        _phaseFrames++;
        var settings = RenderSettings.For(active);
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        if (_cameras.Count == 0) ClearBackground(new RlColor(0, 0, 0, 255));

        for (int ci = 0; ci < _cameras.Count; ci++)
        {
            var cam = _cameras[ci];
            ClearFor(cam, settings, w, h);
            BeginCamera(cam, w, h);
            SetFrameUniforms(cam, settings, persistent, active);
            var frustum = cam.GetFrustum();
            PrepareOcclusion(cam, active);
            _opaqueCount = _transparentCount = 0;
            visible += Collect(WorldOf(persistent), cam, frustum);
            visible += Collect(WorldOf(active), cam, frustum);
            // Span sorts with cached delegates: sorting through an IComparer makes a delegate per call.
            _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueComparison);
            OrderRunsNearFirst();
            _transparent.AsSpan(0, _transparentCount).Sort(TransparentComparison);
            Mark(Phase.Collect);
            var camPos = cam.Node.Position;
            var right = cam.Node.Right;
            var up = cam.Node.Up;
            for (int i = 0; i < _opaqueCount;)
            {
                int run = InstanceRun(i);
                if (run >= MinInstances) DrawInstanced(i, run);
                else for (int k = 0; k < run; k++) Draw(ref _opaque[i + k], camPos, right, up);
                i += run;
            }
            Rlgl.DrawRenderBatchActive();
            Mark(Phase.Opaque);
            if (cam.ClearFlags == CameraClearFlags.Skybox && settings.Skybox != null) DrawSky(cam, settings, settings.Skybox, w, h);
            Mark(Phase.Sky);
            for (int i = 0; i < _transparentCount; i++) Draw(ref _transparent[i], camPos, right, up);
            EndCamera();
            Mark(Phase.Transparent);
            DrawOverlays(WorldOf(persistent), cam, w, h);
            DrawOverlays(WorldOf(active), cam, w, h);
            Mark(Phase.Overlays);
            Array.Clear(_opaque, 0, _opaqueCount);
            Array.Clear(_transparent, 0, _transparentCount);
        }
        DrawOverlays(WorldOf(persistent), null, w, h);
        DrawOverlays(WorldOf(active), null, w, h);

        Mark(Phase.Overlays);
        try { DrawInterface?.Invoke(loop); }
        catch (Exception e) { Log.Exception(e, "interface drawing"); }
        Rlgl.DrawRenderBatchActive();
        Mark(Phase.Interface);

        RenderStats.DrawCalls = DrawCalls;
        RenderStats.Triangles = Triangles;
        RenderStats.VisibleRenderers = visible;
        RenderStats.Cameras = _cameras.Count;
        RenderStats.Frame = _frame;
        FinishDescription();

        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            bool ok = SaveScreenshot(path);
            ScreenshotTaken?.Invoke(path, ok);
        }

        if (_frame % EvictEveryFrames == 0) Evict(persistent, active);
    }

    /// <summary>Saves what has been drawn so far this frame.</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Always(LogLevel.Error, $"Screenshot: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // the 2D batch is not in the back buffer until flushed
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, Path.GetFullPath(path));
        UnloadImage(image);
        if (!ok) Log.Always(LogLevel.Error, $"Screenshot: could not write {path}.");
        return ok;
    }

    static RenderWorld? WorldOf(Engine.Scene.Scene scene) =>
        scene.Services.TryGetValue(typeof(RenderWorld), out var w) ? (RenderWorld)w : null;

    void AddCameras(Engine.Scene.Scene scene)
    {
        var world = WorldOf(scene);
        if (world == null) return;
        foreach (var c in world.Cameras) _cameras.Add(c);
    }

    // ---- per camera -----------------------------------------------------------------------

    static void ClearFor(Camera cam, RenderSettings settings, int w, int h)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox when settings.Skybox != null:
                // The sky itself is drawn after the opaque surfaces (see DrawSky).
                ClearBackground(ToRl(settings.FogColor));
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                // glClear obeys the colour mask: with colour writes off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    void DrawSky(Camera cam, RenderSettings settings, EMaterial sky, int w, int h)
    {
        var node = cam.Node;
        float ty = MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * 0.5f * MathF.PI / 180f);
        var sun = settings.ResolveSun();
        Vector3 sunDir = sun?.Direction ?? -Vector3.UnitY;
        Vector3 sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        SetV2(_sky, _skyLoc.ScreenSize, new Vector2(w, h));
        SetV2(_sky, _skyLoc.WindowSize, new Vector2(GetScreenWidth(), GetScreenHeight()));
        SetV3(_sky, _skyLoc.CamRight, node.Right);
        SetV3(_sky, _skyLoc.CamUp, node.Up);
        SetV3(_sky, _skyLoc.CamFwd, node.Forward);
        SetV2(_sky, _skyLoc.TanHalf, new Vector2(ty * w / h, ty));
        SetV3(_sky, _skyLoc.Zenith, Rgb(sky.GetColor(EMaterial.SkyTintProperty, new EColor(0.25f, 0.45f, 0.80f))));
        SetV3(_sky, _skyLoc.Horizon, Rgb(sky.GetColor(EMaterial.HorizonColorProperty, new EColor(0.70f, 0.80f, 0.90f))));
        SetV3(_sky, _skyLoc.Ground, Rgb(sky.GetColor(EMaterial.GroundColorProperty, new EColor(0.35f, 0.33f, 0.30f))));
        SetF(_sky, _skyLoc.Exposure, sky.GetFloat(EMaterial.ExposureProperty, 1f) * settings.Exposure);
        SetV3(_sky, _skyLoc.SunDir, sunDir);
        SetV3(_sky, _skyLoc.SunColor, sunColor);
        SetF(_sky, _skyLoc.SunSize, sky.GetFloat(EMaterial.SunSizeProperty, 0.04f));
        SetF(_sky, _skyLoc.CloudCover, sky.GetFloat(EMaterial.CloudCoverProperty, 0f));
        SetF(_sky, _skyLoc.Stars, sky.GetFloat(EMaterial.StarsProperty, 0f));
        SetF(_sky, _skyLoc.Time, (float)(GetTime() % 10000.0));
        var noise = TextureFor(_skyNoise);
        // Depth test on, depth writes off, both faces: the rectangle sits at the far plane.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(_sky);
        // After the flush BeginShaderMode makes: a flush forgets the extra texture units.
        if (_skyLoc.SkyNoise >= 0) SetShaderValueTexture(_sky, _skyLoc.SkyNoise, noise);
        DrawRectangle(0, 0, GetScreenWidth(), GetScreenHeight(), RlColor.White);
        EndShaderMode(); // flushes the batch with the sky shader
        Rlgl.EnableDepthMask();
        _depthWrite = true;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlFaceFor(CullMode.Back));
        _cullState = CullMode.Back;
        DrawCalls++;
        Describe("sky", 1, 2);
    }

    Matrix4x4 _savedProjection, _savedModelView;

    void BeginCamera(Camera cam, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Projection(cam, w / (float)h));
        // The game's view (left-handed, +z ahead) mirrored into GL's right-handed view (−z ahead).
        // A camera carried by a body moves with its drawn pose.
        var pose = Matrix4x4.CreateFromQuaternion(RenderPose.Rotation(cam.Node)) * Matrix4x4.CreateTranslation(RenderPose.Position(cam.Node));
        Matrix4x4.Invert(pose, out var toCamera);
        var view = toCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _depthWrite = true;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlFaceFor(CullMode.Back));
        _cullState = CullMode.Back;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _blendState = SurfaceType.Opaque;
    }

    void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlBack); // raylib's own default, for the 2D drawing that follows
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // rlgl's cull-face modes: 0 culls GL front (counter-clockwise) faces, 1 GL back faces.
    // Under the mirrored view the game's back faces are GL's front ones.
    const int GlFront = 0, GlBack = 1;
    static int GlFaceFor(CullMode cull) => cull == CullMode.Front ? GlBack : GlFront;

    /// <summary>The GL projection (column-vector layout as raylib takes it).</summary>
    static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-4f, cam.NearClipPlane), f = MathF.Max(n + 1e-3f, cam.FarClipPlane);
        if (cam.Orthographic)
        {
            float hh = MathF.Max(1e-4f, cam.OrthographicSize), hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float t = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2f * f * n / (n - f),
            0, 0, -1, 0);
    }

    void SetFrameUniforms(Camera cam, RenderSettings s, Engine.Scene.Scene persistent, Engine.Scene.Scene active)
    {
        // The few point lights nearest the camera (by distance beyond their reach).
        var camPos = cam.Node.Position;
        Array.Clear(_points);
        ScanPoints(WorldOf(persistent), camPos);
        ScanPoints(WorldOf(active), camPos);
        bool anyPoint = false;
        foreach (var l in _points) anyPoint |= l != null;
        _linearFog = !s.Fog || s.FogMode == FogMode.Linear;
        _vertexLight = !anyPoint && _linearFog;
        // Each program gets this camera's uniforms when it is first used (most variants draw nothing in a frame).
        _frameCamera = cam;
        _frameSettings = s;
        _frameStamp++;
    }

    void SetFrameUniforms(SurfaceProgram prog, Camera cam, RenderSettings s)
    {
        var shader = prog.Shader;
        var loc = prog.Loc;
        var camPos = cam.Node.Position;
        SetV3(shader, loc.CamPos, camPos);
        var sun = s.ResolveSun();
        SetV3(shader, loc.SunDir, sun != null ? Vector3.Normalize(sun.Direction) : -Vector3.UnitY);
        SetV3(shader, loc.SunColor, sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero);
        var k = s.AmbientIntensity;
        if (s.AmbientMode == AmbientMode.Flat)
        {
            var a = Rgb(s.AmbientSkyColor) * k;
            SetV3(shader, loc.AmbSky, a); SetV3(shader, loc.AmbEquator, a); SetV3(shader, loc.AmbGround, a);
        }
        else
        {
            SetV3(shader, loc.AmbSky, Rgb(s.AmbientSkyColor) * k);
            SetV3(shader, loc.AmbEquator, Rgb(s.AmbientEquatorColor) * k);
            SetV3(shader, loc.AmbGround, Rgb(s.AmbientGroundColor) * k);
        }
        float mode = !s.Fog ? 0f : s.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        SetV4(shader, loc.FogParams, new Vector4(mode, s.FogStartDistance, s.FogEndDistance, s.FogDensity));
        _fogColor = new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, 1f);
        SetV4(shader, loc.FogColor, _fogColor);
        SetF(shader, loc.NightGlow, MathF.Min(1f, MathF.Max(0f, s.NightGlow)));
        SetF(shader, loc.Exposure, s.Exposure);
        prog.FogBlack = false;
        prog.LastMaterial = null;

        int count = 0;
        for (int i = 0; i < _points.Length; i++)
        {
            var l = _points[i];
            if (l == null) continue;
            var p = l.Node.Position;
            _pointPos[count] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _pointColor[count] = new Vector4(Rgb(l.Color) * l.Intensity, 1f);
            count++;
        }
        SetI(shader, loc.PointCount, count);
        if (count > 0)
        {
            fixed (Vector4* pp = _pointPos) SetShaderValueV(shader, loc.PointPos, pp, ShaderUniformDataType.Vec4, count);
            fixed (Vector4* pc = _pointColor) SetShaderValueV(shader, loc.PointColor, pc, ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>Point lights each surface pixel adds up, by quality level: the loop is the costliest part of the surface shader.</summary>
    static int PointLightBudget => QualitySettings.Level switch { 0 => 1, 1 => 2, _ => RenderShaders.MaxPointLights };

    void ScanPoints(RenderWorld? world, Vector3 camPos)
    {
        if (world == null) return;
        int budget = PointLightBudget;
        foreach (var l in world.Lights)
        {
            if (l.Type == LightType.Directional || !l.IsShining) continue;
            float score = Vector3.Distance(l.Node.Position, camPos) - l.Range;
            int worst = -1;
            for (int i = 0; i < budget; i++)
            {
                if (_points[i] == null) { worst = i; break; }
                if (worst < 0 || _pointScore[i] > _pointScore[worst]) worst = i;
            }
            if (_points[worst] == null || score < _pointScore[worst]) { _points[worst] = l; _pointScore[worst] = score; }
        }
    }

    // ---- gathering ---------------------------------------------------------------------------

    readonly OcclusionBuffer _occlusion = new();

    /// <summary>Renderers left out last frame because occluders hid them.</summary>
    public int OccludedRenderers { get; private set; }

    /// <summary>Metres within which occluders are drawn into the occlusion picture.</summary>
    const float OccluderReach = 400f;

    /// <summary>The active scene's occluders as this camera sees them (a full-window perspective camera only).</summary>
    void PrepareOcclusion(Camera cam, Engine.Scene.Scene active)
    {
        var occluders = active.Services.TryGetValue(typeof(Occluders), out var o) ? (Occluders)o : null;
        if (cam.Orthographic || occluders == null)
        {
            _occlusion.Prepare(null, default, 0f, 0f, 0f, 0f);
            return;
        }
        var pose = Matrix4x4.CreateFromQuaternion(RenderPose.Rotation(cam.Node)) * Matrix4x4.CreateTranslation(RenderPose.Position(cam.Node));
        Matrix4x4.Invert(pose, out var toCamera);
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        _occlusion.Prepare(occluders, toCamera, cam.FieldOfView, w / (float)h, cam.NearClipPlane, OccluderReach);
    }

    int Collect(RenderWorld? world, Camera cam, in Frustum frustum)
    {
        if (world == null) return 0;
        int seen = 0;
        var camPos = cam.Node.Position;
        float pixelsPerRadian = cam.Orthographic ? 0f
            : Math.Max(1, GetRenderHeight()) * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * 0.5f * MathF.PI / 180f);
        float nearFade = cam.NearFadeDistance;
        foreach (var r in world.Renderers)
        {
            if (!r.DrawsColor) continue;
            EMaterial? material;
            int kind;
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.Mesh is not { VertexCount: > 0 }) continue;
                    material = mr.SharedMaterial ?? _defaultSurface;
                    kind = 0;
                    break;
                case LineRenderer lr:
                    if (lr.PositionCount < 2) continue;
                    material = lr.SharedMaterial ?? _defaultLine;
                    kind = 1;
                    break;
                case ParticleEffect pe:
                    if (pe.ParticleCount == 0) continue;
                    material = pe.SharedMaterial ?? _defaultParticle;
                    kind = 2;
                    break;
                default:
                    continue;
            }
            var bounds = r.Bounds;
            // A moving body is drawn up to a step behind its node: cull over both places.
            var shift = RenderPose.Shift(r.Node);
            if (shift != Vector3.Zero)
            {
                var drawn = bounds;
                drawn.Center += shift;
                bounds.Encapsulate(drawn);
            }
            if (!cam.CanSee(bounds, r.Layer, frustum)) continue;
            if (TooSmall(bounds, camPos, pixelsPerRadian)) continue;
            if (_occlusion.Hides(bounds)) { OccludedRenderers++; continue; }
            if (nearFade > 0f && TooNear(bounds, camPos, nearFade)) continue;
            EMesh? drawMesh = (r as MeshRenderer)?.Mesh;
            if (drawMesh?.Lod is { VertexCount: > 0 } lod && UseLod(drawMesh, bounds, camPos, pixelsPerRadian)) drawMesh = lod;
            r.MarkVisible(_frame);
            seen++;
            bool plain = kind == 0 && IsPlain(material);
            bool twoSidedItem = r.ShadowCastingMode == ShadowCastingMode.TwoSided;
            var item = new DrawItem
            {
                Renderer = r,
                Material = material,
                Kind = kind,
                Plain = plain,
                MaterialId = plain ? (twoSidedItem ? 3 : (int)material.Cull) : RuntimeHelpers.GetHashCode(material),
                Mesh = drawMesh,
                MeshId = drawMesh != null ? RuntimeHelpers.GetHashCode(drawMesh) : 0,
                TwoSided = r.ShadowCastingMode == ShadowCastingMode.TwoSided,
                Queue = material.RenderQueue,
                Distance = Vector3.DistanceSquared(bounds.Center, camPos),
                Sorting = r.SortingOrder,
            };
            if (material.Transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = item;
            }
        }
        return seen;
    }

    /// <summary>Smallest on-screen radius, in pixels, a renderer must reach to be drawn, by quality level.</summary>
    static float MinScreenRadius => QualitySettings.Level switch { 0 => 1.2f, 1 => 0.8f, _ => 0.5f };

    /// <summary>On-screen radius below which a mesh's coarse stand-in is drawn (pixels), by quality level.</summary>
    static float LodScreenRadius => QualitySettings.Level switch { 0 => 4f, 1 => 3f, _ => 2f };

    /// <summary>How much farther than its own distance a mesh keeps its detail (a city cell its windows), by quality level.</summary>
    static float LodDistanceScale => QualitySettings.Level switch { 0 => 1f, 1 => 1.3f, _ => 1.7f };

    static bool UseLod(EMesh mesh, in Bounds bounds, Vector3 camPos, float pixelsPerRadian)
    {
        if (mesh.LodDistance <= 0f) return ScreenRadius(bounds, camPos, pixelsPerRadian) < LodScreenRadius;
        if (pixelsPerRadian <= 0f) return false;
        return Vector3.Distance(bounds.Center, camPos) - bounds.Extents.Length() > mesh.LodDistance * LodDistanceScale;
    }

    /// <summary>Pixels the bounds' radius spans on screen (infinite when the camera is inside or orthographic).</summary>
    static float ScreenRadius(in Bounds bounds, Vector3 camPos, float pixelsPerRadian)
    {
        float radius = bounds.Extents.Length();
        float dist = Vector3.Distance(bounds.Center, camPos) - radius;
        return pixelsPerRadian <= 0f || dist <= 0f ? float.PositiveInfinity : radius * pixelsPerRadian / dist;
    }

    /// <summary>Largest half-diagonal (metres) of what the near fade leaves out: people and props, not buildings or roads.</summary>
    const float NearFadeMaxExtent = 2.5f;

    /// <summary>Whether a small renderer's bounds come within <paramref name="distance"/> of the lens.</summary>
    static bool TooNear(in Bounds bounds, Vector3 camPos, float distance)
    {
        if (bounds.Extents.LengthSquared() > NearFadeMaxExtent * NearFadeMaxExtent) return false;
        var nearest = Vector3.Clamp(camPos, bounds.Min, bounds.Max);
        return Vector3.DistanceSquared(nearest, camPos) < distance * distance;
    }

    /// <summary>Whether the bounds would cover less than a pixel or so: a far pedestrian's hand, a bolt on a distant car.</summary>
    static bool TooSmall(in Bounds bounds, Vector3 camPos, float pixelsPerRadian) =>
        ScreenRadius(bounds, camPos, pixelsPerRadian) < MinScreenRadius;

    /// <summary>
    /// An opaque, untextured, lit material with no emission, occlusion or depth bias: copies of
    /// one mesh in such materials differ only in colour and can share an instanced call.
    /// </summary>
    static bool IsPlain(EMaterial m) =>
        m.Surface == SurfaceType.Opaque && m.MainTexture == null && !m.Unlit && m.RenderQueueOverride == null
        && m.OcclusionStrength == 0f && m.DepthBias == 0f && m.Color.A >= 1f
        && m.EffectiveEmission is { R: 0f, G: 0f, B: 0f };

    // ---- drawing -----------------------------------------------------------------------------

    void Draw(ref DrawItem item, Vector3 camPos, Vector3 camRight, Vector3 camUp)
    {
        var r = item.Renderer;
        EMesh mesh;
        Matrix4x4 world;
        bool twoSided = r.ShadowCastingMode == ShadowCastingMode.TwoSided;
        switch (item.Kind)
        {
            case 0:
                mesh = item.Mesh!;
                world = RenderPose.WorldMatrix(r.Node);
                break;
            case 1:
                mesh = Scratch(r);
                ((LineRenderer)r).BuildMesh(camPos, mesh);
                world = Matrix4x4.Identity;
                twoSided = true;
                break;
            default:
                mesh = Scratch(r);
                ((ParticleEffect)r).BuildMesh(camPos, camRight, camUp, mesh);
                world = Matrix4x4.Identity;
                twoSided = true;
                break;
        }
        var gpu = GpuFor(mesh);
        if (!gpu.Sync(mesh)) return;
        if (_described != null) _drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var prog = ProgramFor(item.Material, instanced: false, twoSided);
        ApplyMaterial(prog, item.Material, twoSided);
        DrawMesh(gpu.DrawCopy(), prog.Material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += gpu.Triangles;
        if (_described != null) Describe($"{item.Material.Name} / {mesh.Name} / layer {r.Layer}", 1, gpu.Triangles);
    }

    const int MinInstances = 3;

    /// <summary>How many opaque items from <paramref name="start"/> share mesh, material and faces (1 if it is not a mesh).</summary>
    int InstanceRun(int start)
    {
        ref var first = ref _opaque[start];
        if (first.Kind != 0) return 1;
        int end = start + 1;
        while (end < _opaqueCount)
        {
            ref var next = ref _opaque[end];
            bool sameSurface = first.Plain ? next.Plain && next.MaterialId == first.MaterialId : ReferenceEquals(next.Material, first.Material);
            if (next.Kind != 0 || next.MeshId != first.MeshId || !sameSurface
                || next.TwoSided != first.TwoSided || !ReferenceEquals(next.Mesh, first.Mesh))
                break;
            end++;
        }
        return end - start;
    }

    /// <summary>Copies of one mesh with one material in a single call.</summary>
    void DrawInstanced(int start, int count)
    {
        ref var first = ref _opaque[start];
        var mesh = first.Mesh!;
        var gpu = GpuFor(mesh);
        if (!gpu.Sync(mesh)) return;
        if (_instanceTransforms.Length < count) _instanceTransforms = new Matrix4x4[Math.Max(count, _instanceTransforms.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            ref var item = ref _opaque[start + i];
            var m = Matrix4x4.Transpose(RenderPose.WorldMatrix(item.Renderer.Node));
            // raylib's matrix order: M41..M43 are the spare bottom row the shader reads as the colour.
            var c = item.Material.Color;
            m.M41 = Math.Clamp(c.R, 0f, 1f);
            m.M42 = Math.Clamp(c.G, 0f, 1f);
            m.M43 = Math.Clamp(c.B, 0f, 1f);
            _instanceTransforms[i] = m;
        }
        if (_described != null) _drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var prog = ProgramFor(first.Material, instanced: true, first.TwoSided);
        ApplyMaterial(prog, first.Material, first.TwoSided);
        prog.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)255, (byte)255, (byte)255, ToRl(first.Material.Color).A);
        DrawMeshInstanced(gpu.DrawCopy(), prog.Material, _instanceTransforms, count);
        DrawCalls++;
        Triangles += gpu.Triangles * count;
        if (_described != null) Describe($"{first.Material.Name} / {mesh.Name} / layer {first.Renderer.Layer} (instanced)", count, gpu.Triangles * count);
    }

    EMesh Scratch(Renderer r)
    {
        if (!_scratch.TryGetValue(r, out var m))
        {
            m = new EMesh("Scratch") { IsDynamic = true };
            _scratch[r] = m;
        }
        return m;
    }

    GpuMesh GpuFor(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    RlTexture TextureFor(ETexture? texture)
    {
        if (texture == null) return _white;
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu.Sync(texture);
    }

    void ApplyMaterial(SurfaceProgram prog, EMaterial m, bool twoSided)
    {
        var shader = prog.Shader;
        var loc = prog.Loc;
        var cull = twoSided ? CullMode.Off : m.Cull;
        if (cull != _cullState)
        {
            if (cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
            else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlFaceFor(cull)); }
            _cullState = cull;
        }
        if (m.Surface != _blendState)
        {
            Rlgl.SetBlendMode(m.Surface == SurfaceType.Additive ? BlendMode.Additive : BlendMode.Alpha);
            _blendState = m.Surface;
        }
        bool depthWrite = !m.Transparent;
        if (depthWrite != _depthWrite)
        {
            if (depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            _depthWrite = depthWrite;
        }
        // Additive light must fade to nothing in fog, not to the fog colour.
        bool fogBlack = m.Surface == SurfaceType.Additive;
        if (fogBlack != prog.FogBlack)
        {
            SetV4(shader, loc.FogColor, fogBlack ? new Vector4(0, 0, 0, 1) : _fogColor);
            prog.FogBlack = fogBlack;
        }

        var tex = TextureFor(m.MainTexture);
        prog.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        prog.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        if (ReferenceEquals(m, prog.LastMaterial) && m.Version == prog.LastVersion) return;
        prog.LastMaterial = m;
        prog.LastVersion = m.Version;
        var e = m.EffectiveEmission;
        SetV3(shader, loc.Emission, new Vector3(e.R, e.G, e.B));
        SetF(shader, loc.Occlusion, m.OcclusionStrength);
        SetI(shader, loc.Unlit, m.Unlit ? 1 : 0);
        var s = m.MainTextureScale;
        var o = m.MainTextureOffset;
        SetV4(shader, loc.TexTransform, new Vector4(s.X, s.Y, o.X, o.Y));
        SetF(shader, loc.DepthBias, m.DepthBias);
        SetI(shader, loc.Opaque, m.Transparent ? 0 : 1);
    }

    void DrawOverlays(RenderWorld? world, Camera? after, int w, int h)
    {
        if (world == null) return;
        var list = world.Overlays;
        if (list.Count == 0) return;
        // Few overlays: draw in order with a selection pass instead of sorting a copy.
        int drawn = 0, lastOrder = int.MinValue;
        while (true)
        {
            int best = int.MaxValue;
            foreach (var o in list)
            {
                if (!o.IsShowing || !BelongsTo(o, after)) continue;
                if (o.Order > lastOrder && o.Order < best) best = o.Order;
            }
            if (best == int.MaxValue) break;
            foreach (var o in list)
            {
                if (!o.IsShowing || o.Order != best || !BelongsTo(o, after)) continue;
                var tint = ToRl(o.Color);
                if (o.Texture != null)
                {
                    var tex = TextureFor(o.Texture);
                    DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, tint);
                }
                else DrawRectangle(0, 0, GetScreenWidth(), GetScreenHeight(), tint);
                drawn++;
            }
            lastOrder = best;
        }
        if (drawn > 0)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            Describe("screen overlays", drawn, 2 * drawn);
        }
    }

    static bool BelongsTo(ScreenOverlay o, Camera? camera)
    {
        var own = o.SceneObject.GetComponent<Camera>();
        bool onCamera = own != null && own.IsActiveAndEnabled;
        return camera == null ? !onCamera : own == camera;
    }

    // ---- cache upkeep -----------------------------------------------------------------------

    void Evict(Engine.Scene.Scene persistent, Engine.Scene.Scene active)
    {
        _referenced.Clear();
        Reference(WorldOf(persistent));
        Reference(WorldOf(active));
        _referenced.Add(_defaultParticle.MainTexture!);
        _referenced.Add(_skyNoise);
        int stale = _frame - EvictEveryFrames;
        _evict.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (gpu.LastUsedFrame < stale && !_referenced.Contains(mesh)) _evict.Add(mesh);
        foreach (var key in _evict) { _meshes[(EMesh)key].Dispose(); _meshes.Remove((EMesh)key); }
        _evict.Clear();
        foreach (var (tex, gpu) in _textures)
            if (gpu.LastUsedFrame < stale && !_referenced.Contains(tex)) _evict.Add(tex);
        foreach (var key in _evict) { _textures[(ETexture)key].Dispose(); _textures.Remove((ETexture)key); }
        _evict.Clear();
        foreach (var (renderer, mesh) in _scratch)
            if (!_referenced.Contains(renderer)) _evict.Add(renderer);
        foreach (var key in _evict)
        {
            var mesh = _scratch[(Renderer)key];
            if (_meshes.Remove(mesh, out var gpu)) gpu.Dispose();
            _scratch.Remove((Renderer)key);
        }
        _evict.Clear();
    }

    void Reference(RenderWorld? world)
    {
        if (world == null) return;
        foreach (var r in world.Renderers)
        {
            _referenced.Add(r);
            if (r is MeshRenderer { Mesh: { } m })
            {
                _referenced.Add(m);
                if (m.Lod != null) _referenced.Add(m.Lod);
            }
            if (r.SharedMaterial?.MainTexture is { } t) _referenced.Add(t);
        }
        foreach (var o in world.Overlays)
            if (o.Texture != null) _referenced.Add(o.Texture);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes.Values) g.Dispose();
        foreach (var g in _textures.Values) g.Dispose();
        _meshes.Clear();
        _textures.Clear();
        _scratch.Clear();
        foreach (var prog in _programs) prog.Dispose();
        UnloadShader(_sky);
    }

    // ---- helpers -----------------------------------------------------------------------------

    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    static RlColor ToRl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    static void SetF(Shader s, int loc, float v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    static void SetI(Shader s, int loc, int v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
    static void SetV2(Shader s, int loc, Vector2 v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    static void SetV3(Shader s, int loc, Vector3 v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void SetV4(Shader s, int loc, Vector4 v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }

    struct DrawItem
    {
        public Renderer Renderer;
        public EMaterial Material;
        /// <summary>The mesh to draw (a renderer's mesh or its coarse stand-in); null for lines and particles.</summary>
        public EMesh? Mesh;
        public int Kind; // 0 mesh, 1 line, 2 particles
        /// <summary>The material's identity, or for a plain material (see <see cref="Plain"/>) its face culling.</summary>
        public int MaterialId;
        public bool Plain;
        public int MeshId;
        public bool TwoSided;
        public int Queue;
        public float Distance;
        /// <summary>Distance of the nearest item in this item's instanced run (its own when alone).</summary>
        public float RunDistance;
        public int Sorting;
    }

    /// <summary>
    /// The mesh order groups copies for instancing, but leaves one-off meshes (the city's cells)
    /// in hash order. Reorders whole runs near first, so the software rasteriser's early depth
    /// test rejects what the near cells hide.
    /// </summary>
    void OrderRunsNearFirst()
    {
        for (int i = 0; i < _opaqueCount;)
        {
            int run = InstanceRun(i);
            float d = _opaque[i].Distance;
            for (int k = 0; k < run; k++) _opaque[i + k].RunDistance = d;
            i += run;
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(RunComparison);
    }

    static int CompareRuns(DrawItem a, DrawItem b)
    {
        int c = CompareSurface(a, b);
        if (c != 0) return c;
        c = a.RunDistance.CompareTo(b.RunDistance);
        if (c != 0) return c;
        c = a.MeshId.CompareTo(b.MeshId);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Queue, then plain or not, then material: the state an opaque draw sets up.</summary>
    static int CompareSurface(in DrawItem a, in DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Plain.CompareTo(b.Plain);
        return c != 0 ? c : a.MaterialId.CompareTo(b.MaterialId);
    }

    static int CompareOpaque(DrawItem a, DrawItem b)
    {
        int c = CompareSurface(a, b);
        if (c != 0) return c;
        // Copies of one mesh side by side, so they can go in one instanced call.
        c = a.MeshId.CompareTo(b.MeshId);
        // Near first otherwise: cheaper on a software rasteriser (early depth rejects).
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    }

    static int CompareTransparent(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Sorting.CompareTo(b.Sorting);
        return c != 0 ? c : b.Distance.CompareTo(a.Distance);
    }

    readonly struct SurfaceLocations(Shader s)
    {
        public readonly int CamPos = GetShaderLocation(s, "camPos");
        public readonly int SunDir = GetShaderLocation(s, "sunDir");
        public readonly int SunColor = GetShaderLocation(s, "sunColor");
        public readonly int AmbSky = GetShaderLocation(s, "ambSky");
        public readonly int AmbEquator = GetShaderLocation(s, "ambEquator");
        public readonly int AmbGround = GetShaderLocation(s, "ambGround");
        public readonly int Emission = GetShaderLocation(s, "emission");
        public readonly int Occlusion = GetShaderLocation(s, "occlusion");
        public readonly int Unlit = GetShaderLocation(s, "unlit");
        public readonly int FogColor = GetShaderLocation(s, "fogColor");
        public readonly int FogParams = GetShaderLocation(s, "fogParams");
        public readonly int PointCount = GetShaderLocation(s, "pointCount");
        public readonly int PointPos = GetShaderLocation(s, "pointPos");
        public readonly int PointColor = GetShaderLocation(s, "pointColor");
        public readonly int TexTransform = GetShaderLocation(s, "texTransform");
        public readonly int DepthBias = GetShaderLocation(s, "depthBias");
        public readonly int Opaque = GetShaderLocation(s, "opaque");
        public readonly int NightGlow = GetShaderLocation(s, "nightGlow");
        public readonly int Exposure = GetShaderLocation(s, "exposure");
    }

    /// <summary>A surface shader with its uniform locations, its raylib material and what it was last sent.</summary>
    sealed class SurfaceProgram : IDisposable
    {
        public readonly Shader Shader;
        public readonly SurfaceLocations Loc;
        public RlMaterial Material;
        public EMaterial? LastMaterial;
        public int LastVersion = -1;
        public bool FogBlack;
        /// <summary>The camera pass whose frame uniforms this program holds.</summary>
        public int FrameStamp = -1;

        public SurfaceProgram(Shader shader)
        {
            Shader = shader;
            Loc = new SurfaceLocations(shader);
            Material = LoadMaterialDefault();
            Material.Shader = shader;
        }

        public void Dispose()
        {
            UnloadShader(Shader);
            // The material's shader was ours and is gone; free only the maps array.
            MemFree(Material.Maps);
        }
    }

    readonly struct SkyLocations(Shader s)
    {
        public readonly int ScreenSize = GetShaderLocation(s, "screenSize");
        public readonly int WindowSize = GetShaderLocation(s, "windowSize");
        public readonly int CamRight = GetShaderLocation(s, "camRight");
        public readonly int CamUp = GetShaderLocation(s, "camUp");
        public readonly int CamFwd = GetShaderLocation(s, "camFwd");
        public readonly int TanHalf = GetShaderLocation(s, "tanHalf");
        public readonly int Zenith = GetShaderLocation(s, "zenith");
        public readonly int Horizon = GetShaderLocation(s, "horizon");
        public readonly int Ground = GetShaderLocation(s, "ground");
        public readonly int Exposure = GetShaderLocation(s, "exposure");
        public readonly int SunDir = GetShaderLocation(s, "sunDir");
        public readonly int SunColor = GetShaderLocation(s, "sunColor");
        public readonly int SunSize = GetShaderLocation(s, "sunSize");
        public readonly int CloudCover = GetShaderLocation(s, "cloudCover");
        public readonly int Stars = GetShaderLocation(s, "stars");
        public readonly int Time = GetShaderLocation(s, "time");
        public readonly int SkyNoise = GetShaderLocation(s, "skyNoise");
    }
}

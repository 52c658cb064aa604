/*
 * Builds a self-running scene that exercises rendering, physics, particles and interface together,
 * and holds the small behaviours that keep it moving. Definition hands Build to the engine; Build
 * sets light and fog, then calls one helper per part of the scene, and the helpers attach the
 * behaviours. From then on the behaviours work frame by frame from GameTime. TyreMarks reads in
 * LateUpdate the node that Circler moved in Update, and CrateDropper resets the bodies parented
 * under it. Constants tie the parts: the layers decide which camera draws what, and the button's
 * rectangle serves both the interface and ButtonCentre.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using World.Scenes;
using Engine.Time;
using Engine.Ui;

namespace World.Showcase;

/// <summary>
/// The window's test scene: ground, a few thousand static boxes merged by the static batcher,
/// rigid bodies dropped on the ground, animated bodies, a car laying tyre marks (a mesh rewritten
/// every frame), water with a scrolling texture, a glowing and a glass object, smoke and sparks,
/// a route polyline, a fade-in overlay, an overlay camera with an axes gizmo (red +x, green +y,
/// blue +z: +x must show to the right), a text label and a button.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const string LabelText = "CityRider Showcase";
    public const string ButtonLabel = "Click me";
    /// <summary>Printed on standard output each time the button fires (the window tests read it).</summary>
    public const string ClickedLine = "button clicked";

    /// <summary>Layer of the gizmo only the overlay camera draws.</summary>
    public const int GizmoLayer = 5;
    /// <summary>Layer of the city boxes; the main camera draws it only so far.</summary>
    public const int CityLayer = 20;
    /// <summary>
    /// Used twice: as the main camera's cull distance for CityLayer and, plus 40, as the end of the
    /// fog. Raising it moves both, so the blocks still vanish inside the fog.
    /// </summary>
    public const float CityDrawDistance = 300f;

    /// <summary>
    /// A grid of 60 × 50 = 3000 cells; BuildCity leaves three columns empty for the road, so 57 ×
    /// ... cells are not all filled: 60 × 47 = 2820 blocks stand.
    /// </summary>
    public const int BoxRows = 60, BoxColumns = 50;

    /// <summary>
    /// Canvas units from the bottom left corner, shared by BuildInterface and ButtonCentre so that
    /// a computed click lands on the button that was built.
    /// </summary>
    static readonly Vector2 ButtonPosition = new(20f, 80f), ButtonSize = new(320f, 96f);

    /// <summary>The button's centre in window pixels (origin top left) for a window size: for click tests.</summary>
    public static Vector2 ButtonCentre(int width, int height)
    {
        // A loose canvas, in no scene, serves just to turn the window size into a scale. The
        // result fits the real button as long as the canvas made in BuildInterface scales the same
        // way.
        var canvas = new Canvas();
        float s = canvas.ComputeScale(new Vector2(width, height));
        var c = ButtonPosition + ButtonSize * 0.5f; // canvas units from the bottom left
        // The canvas counts y upwards and the window downwards, hence the subtraction. The centre
        // is (20 + 160, 80 + 48) = (180, 128), so at scale 1 in a window 1080 high the result is
        // (180, 952).
        return new Vector2(c.X * s, height - c.Y * s);
    }

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Engine.Scene.Scene scene)
    {
        var settings = RenderSettings.For(scene);
        var horizon = new Color(0.74f, 0.82f, 0.90f);
        settings.Skybox = Material.CreateSky(new Color(0.22f, 0.42f, 0.78f), horizon, new Color(0.32f, 0.30f, 0.28f));
        settings.Fog = true;
        settings.FogColor = horizon;
        // The fog closes in just past the city's draw distance, so far blocks fade in instead of popping.
        settings.FogStartDistance = 90f;
        settings.FogEndDistance = CityDrawDistance + 40f;
        settings.AmbientSkyColor = new Color(0.45f, 0.50f, 0.60f);
        settings.AmbientEquatorColor = new Color(0.36f, 0.37f, 0.40f);
        settings.AmbientGroundColor = new Color(0.22f, 0.20f, 0.17f);

        var sun = scene.CreateObject("Sun");
        sun.Node.LocalRotation = MathX.Euler(50f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Intensity = 1.05f;
        settings.Sun = sunLight;

        // None of these helpers looks up what another one made. They agree through the layer
        // constants and through fixed coordinates, such as the sparks placed at the beacon's top,
        // so moving one part can mean moving its partner by hand.
        BuildCamera(scene);
        BuildGround(scene);
        BuildCity(scene);
        BuildMovers(scene);
        BuildFallingCrates(scene);
        BuildDrifter(scene);
        BuildEffects(scene);
        BuildRoute(scene);
        BuildGizmo(scene);
        BuildInterface(scene);
    }

    static void BuildCamera(Engine.Scene.Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Node.Position = new Vector3(0f, 16f, -46f);
        // CameraSway aims at this same point again in each Update, so a new target has to be set
        // in both places. The position above is what CameraSway takes as its resting place when it
        // starts.
        camObj.Node.LookAt(new Vector3(0f, 4f, 10f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 700f;
        // Every layer but the gizmo's. The axes stand 500 units below the origin, which is still
        // within the far plane of 700, so the mask and not the distance keeps them out of this
        // view.
        cam.CullingMask = ~(1 << GizmoLayer);
        cam.SetLayerCullDistance(CityLayer, CityDrawDistance);
        camObj.AddComponent<CameraSway>();

        // Fades in from black over the first second: the full-screen image hook.
        var fade = camObj.AddComponent<ScreenOverlay>();
        fade.Color = Color.Black;
        // FadeIn looks for the ScreenOverlay on its own object, so both belong on the camera.
        camObj.AddComponent<FadeIn>();
    }

    static void BuildGround(Engine.Scene.Scene scene)
    {
        TestGrounds.Field(scene, 1200f, 120f, new Material("Ground") // 10 m tiles
        {
            Color = new Color(0.45f, 0.55f, 0.38f),
            MainTexture = Texture2D.Checker(64, 2, new Color32(235, 235, 235), new Color32(205, 210, 200), "Ground Tiles"),
        });

        var road = scene.CreateObject("Road");
        // The flat surfaces are stacked by small heights so that they don't fight for the same
        // depth: ground at 0, road at 0.02, tyre marks at 0.03, water at 0.05 and the route line
        // at 0.15.
        road.Node.Position = new Vector3(0f, 0.02f, 40f);
        var roadR = road.AddComponent<MeshRenderer>();
        roadR.Mesh = Mesh.CreatePlane(14f, 400f);
        roadR.SharedMaterial = new Material("Road") { Color = new Color(0.22f, 0.22f, 0.24f) };

        var water = scene.CreateObject("Water");
        water.Node.Position = new Vector3(-38f, 0.05f, 10f);
        var waterMesh = Mesh.CreatePlane(40f, 60f);
        var wuv = new Vector2[waterMesh.VertexCount];
        waterMesh.UVs.CopyTo(wuv);
        // Four repeats over 40 units and six over 60 make each repeat 10 units square, so the
        // ripples aren't stretched. ScrollTexture's 0.25 repeats a second then move them 2.5 units
        // a second.
        for (int i = 0; i < wuv.Length; i++) wuv[i] *= new Vector2(4f, 6f);
        waterMesh.SetUVs(wuv);
        var wr = water.AddComponent<MeshRenderer>();
        wr.Mesh = waterMesh;
        wr.SharedMaterial = new Material("Water") { MainTexture = Texture2D.Ripples(), Color = new Color(0.8f, 0.9f, 1f) };
        water.AddComponent<ScrollTexture>().Speed = new Vector2(0f, 0.25f);
    }

    static void BuildCity(Engine.Scene.Scene scene)
    {
        var city = scene.CreateObject("City");
        city.Layer = CityLayer;
        // One material; the colour variety lives in the vertices so the batcher needs one group.
        var material = new Material("Buildings") { Color = Color.White };
        var palette = new[]
        {
            new Color32(196, 92, 74), new Color32(222, 184, 112), new Color32(120, 144, 170), new Color32(170, 170, 160),
            new Color32(104, 150, 110), new Color32(210, 210, 200), new Color32(150, 110, 150), new Color32(90, 110, 130),
        };
        var meshes = new Mesh[palette.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            // One unit high with its base at y = 0, so a block's vertical scale is its height and
            // the block stays on the ground however tall it gets.
            meshes[i] = Mesh.CreateBox(Vector3.One, new Vector3(0f, 0.5f, 0f), bottom: false); // stands on its base
            meshes[i].SetColor(palette[i]);
        }
        // The fixed seed gives the same city on each run. The blocks draw from one sequence, so an
        // added, removed or reordered draw changes that block and those after it.
        var rng = new Random(4242);
        const float spacing = 9f;
        for (int row = 0; row < BoxRows; row++)
        {
            for (int col = 0; col < BoxColumns; col++)
            {
                // Integer half of 50 is 25, so x runs from -225 to 216 in steps of 9. Columns 24,
                // 25 and 26 fall at -9, 0 and 9 and are skipped below; the nearest blocks left
                // stand at ±18, give or take 1.
                float x = (col - BoxColumns / 2) * spacing;
                float z = 30f + row * spacing;
                if (MathF.Abs(x) < 12f) continue; // keep the road clear
                var box = scene.CreateObject("Block", city.Node);
                box.Layer = CityLayer;
                // The power pushes most heights down, leaving a few towers: a draw of 0.5 gives
                // about 2 + 0.22 × 28 = 8, while the range runs from 2 to just under 30.
                float h = 2f + MathF.Pow(rng.NextSingle(), 2.2f) * 28f;
                box.Node.LocalPosition = new Vector3(x + rng.NextSingle() * 2f - 1f, 0f, z + rng.NextSingle() * 2f - 1f);
                // A quarter turn picked at random plus up to 3 degrees either way, so the rows
                // don't look ruled.
                box.Node.LocalRotation = MathX.Euler(0f, rng.Next(0, 4) * 90f + rng.NextSingle() * 6f - 3f, 0f);
                box.Node.LocalScale = new Vector3(3f + rng.NextSingle() * 3f, h, 3f + rng.NextSingle() * 3f);
                var r = box.AddComponent<MeshRenderer>();
                r.Mesh = meshes[rng.Next(meshes.Length)];
                r.SharedMaterial = material;
            }
        }
        // Has to follow the loop, since it merges what is parented under the city by then. The
        // beacon and the glass are made afterwards outside that parent and stay separate objects.
        StaticBatcher.Combine(city, cellSize: 128f);

        // Lit from inside: emission, and a glass block in front of it.
        var pillar = scene.CreateObject("Beacon");
        pillar.Node.Position = new Vector3(14f, 0f, 8f);
        var pr = pillar.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.CreateCylinder(1.2f, 10f, 20);
        // Raises the cylinder by half its length of 10, so it stands on the ground with its top at
        // y = 10, just under the sparks at 10.5.
        pillar.Node.Position += new Vector3(0f, 5f, 0f);
        var glow = new Material("Beacon") { Color = new Color(0.2f, 0.2f, 0.25f), EmissionColor = new Color(1f, 0.55f, 0.1f) };
        glow.EnableKeyword(Material.EmissionKeyword);
        pr.SharedMaterial = glow;

        var glass = scene.CreateObject("Glass");
        glass.Node.Position = new Vector3(9f, 2f, 2f);
        var gr = glass.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.CreateBox(new Vector3(3f, 4f, 3f));
        gr.SharedMaterial = Material.TransparentColor(new Color(0.5f, 0.8f, 1f, 0.35f), "Glass");
    }

    static void BuildMovers(Engine.Scene.Scene scene)
    {
        var root = scene.CreateObject("Movers");
        var mat = new Material("Mover") { Color = new Color(0.95f, 0.75f, 0.2f) };
        var cube = Mesh.CreateBox(Vector3.One);
        var ball = Mesh.CreateSphere(0.6f, 16, 12);
        for (int i = 0; i < 16; i++)
        {
            var o = scene.CreateObject(i % 2 == 0 ? "Crate" : "Ball", root.Node);
            // A 4 × 4 grid from the index: i % 4 picks x from -8 to 4 and i / 4 picks z from -12
            // to 0. As the rows hold an even number, crates and balls form alternating columns.
            // Bobber takes this position as the lowest point of its bounce.
            o.Node.Position = new Vector3(-8f + (i % 4) * 4f, 3f, -12f + (i / 4) * 4f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = i % 2 == 0 ? cube : ball;
            r.SharedMaterial = mat;
            var b = o.AddComponent<Bobber>();
            // Shifts each body 0.7 seconds against the one before it, in both bounce and spin, so
            // they don't move in step.
            b.Phase = i * 0.7f;
        }
    }

    static void BuildFallingCrates(Engine.Scene.Scene scene)
    {
        // Rigid bodies dropped onto the ground and dropped again every few seconds.
        var mat = new Material("Crate") { Color = new Color(0.62f, 0.42f, 0.24f) };
        var mesh = Mesh.CreateBox(Vector3.One);
        var root = scene.CreateObject("Falling Crates");
        // The crates below are given no position of their own; the dropper spreads them out in its
        // first Update. It reads its children at each drop, so it may be added before they exist.
        root.AddComponent<CrateDropper>();
        for (int i = 0; i < 12; i++)
        {
            var o = scene.CreateObject("Falling Crate", root.Node);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>().Mass = 5f;
        }
    }

    static void BuildDrifter(Engine.Scene.Scene scene)
    {
        // A car-sized block driving loops, laying tyre marks: a mesh rewritten every frame.
        var car = scene.CreateObject("Drifter");
        var body = car.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.CreateBox(new Vector3(1.8f, 1.2f, 4f), new Vector3(0f, 0.6f, 0f));
        body.SharedMaterial = new Material("Drifter") { Color = new Color(0.92f, 0.92f, 0.88f) };
        car.AddComponent<Circler>();

        // This object stays at the origin, unrotated and unscaled, because TyreMarks writes world
        // positions straight into the mesh; moving it would shift the marks away from the car.
        var marks = scene.CreateObject("Tyre Marks");
        var r = marks.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Tyre Marks")
        {
            Color = new Color(0.05f, 0.05f, 0.05f, 1f),
            Surface = SurfaceType.Transparent,
            Unlit = true,
            DepthBias = 0.05f,
            Cull = CullMode.Off,
        };
        r.ShadowCastingMode = ShadowCastingMode.Off;
        marks.AddComponent<TyreMarks>().Car = car.Node;
    }

    static void BuildEffects(Engine.Scene.Scene scene)
    {
        var smoke = scene.CreateObject("Smoke");
        smoke.Node.Position = new Vector3(-14f, 0.5f, 4f);
        var s = smoke.AddComponent<ParticleEffect>();
        s.SimulationSpace = ParticleSpace.World;
        s.StartLifetime = new FloatRange(2.5f, 4f);
        s.StartSpeed = new FloatRange(1.5f, 3f);
        s.StartSize = new FloatRange(1.2f, 2f);
        s.EndSize = 3f;
        s.EmissionRate = 10f;
        s.ShapeRadius = 0.6f;
        s.ShapeAngle = 15f;
        s.Force = new Vector3(0.6f, 0.3f, 0f);
        s.StartColor = new ColorRange(new Color(0.55f, 0.55f, 0.58f, 0.7f), new Color(0.75f, 0.75f, 0.78f, 0.7f));
        // Opacity climbs from 0 to full in the first 15% of a puff's life and falls back to 0 at
        // its end, so puffs neither pop in nor vanish abruptly.
        s.ColorOverLifetime = new Gradient([new(Color.White, 0f), new(Color.White, 1f)], [new(0f, 0f), new(1f, 0.15f), new(0f, 1f)]);
        s.StartRotation = new FloatRange(0f, 360f);
        s.AngularVelocity = new FloatRange(-30f, 30f);

        var sparks = scene.CreateObject("Sparks");
        sparks.Node.Position = new Vector3(14f, 10.5f, 8f);
        var k = sparks.AddComponent<ParticleEffect>();
        k.SimulationSpace = ParticleSpace.World;
        k.StartLifetime = new FloatRange(0.6f, 1.2f);
        k.StartSpeed = new FloatRange(4f, 8f);
        k.StartSize = new FloatRange(0.12f, 0.25f);
        k.EndSize = 0.3f;
        k.GravityModifier = 1f;
        k.Shape = EmitterShape.Hemisphere;
        k.ShapeRadius = 0.3f;
        // With no steady rate, the sparks come from the burst of 40 at the start of the effect's
        // 0.8 second duration.
        k.EmissionRate = 0f;
        k.Duration = 0.8f;
        k.Bursts.Add(new ParticleBurst(0f, 40));
        k.RenderMode = ParticleRenderMode.Stretched;
        k.VelocityScale = 0.08f;
        k.StartColor = new ColorRange(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.5f, 0.1f));
        k.SharedMaterial = new Material("Sparks") { Unlit = true, Surface = SurfaceType.Additive, Cull = CullMode.Off, MainTexture = Texture2D.SoftDisc(32) };
    }

    static void BuildRoute(Engine.Scene.Scene scene)
    {
        var route = scene.CreateObject("Route");
        var line = route.AddComponent<LineRenderer>();
        var pts = new List<Vector3>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f * MathF.Tau;
            // An ellipse of 22 by 12 round (0, -4), made lopsided by the sin(2t) term. Index 0
            // gives (0, 0.15, 8) and index 10, a quarter of the way, gives (22, 0.15, -4).
            pts.Add(new Vector3(MathF.Sin(t) * 22f, 0.15f, -4f + MathF.Cos(t) * 12f + MathF.Sin(2 * t) * 3f));
        }
        line.SetPositions(pts.ToArray());
        line.Loop = true;
        line.Alignment = LineAlignment.Flat;
        line.Width = 0.9f;
        // Starts and ends on the same yellow, so no colour seam shows where the loop closes.
        line.ColorGradient = new Gradient([new(new Color(1f, 0.85f, 0.1f), 0f), new(new Color(1f, 0.3f, 0.1f), 0.5f), new(new Color(1f, 0.85f, 0.1f), 1f)], []);
    }

    static void BuildGizmo(Engine.Scene.Scene scene)
    {
        // An overlay pass: a second camera, far below the world, draws only the gizmo layer on top.
        var origin = new Vector3(0f, -500f, 0f);
        var camObj = scene.CreateObject("Gizmo Camera");
        // With no rotation set the camera looks along +z, and the gizmo lies 2.6 to its right, 1.3
        // below and 8 ahead, which puts it in the lower right of the picture.
        camObj.Node.Position = origin + new Vector3(-2.6f, 1.3f, -8f);
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 1f;
        // Clearing depth alone keeps the main camera's picture and lets the gizmo draw over it,
        // whatever stood nearer there.
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << GizmoLayer;
        cam.FieldOfView = 30f;
        cam.FarClipPlane = 50f;

        var gizmo = scene.CreateObject("Axes Gizmo");
        gizmo.Layer = GizmoLayer;
        gizmo.Node.Position = origin;
        // Each arm is 1.1 long and centred 0.55 along its axis, so it runs from the origin
        // outwards and shows the positive direction.
        Arm(gizmo, "X", new Vector3(0.55f, 0f, 0f), new Vector3(1.1f, 0.12f, 0.12f), new Color(0.95f, 0.1f, 0.1f));
        Arm(gizmo, "Y", new Vector3(0f, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f), new Color(0.1f, 0.85f, 0.1f));
        Arm(gizmo, "Z", new Vector3(0f, 0f, 0.55f), new Vector3(0.12f, 0.12f, 1.1f), new Color(0.15f, 0.35f, 1f));
    }

    static void Arm(SceneObject gizmo, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = gizmo.Scene!.CreateObject(name, gizmo.Node);
        o.Layer = GizmoLayer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(size, centre);
        // Unlit and free of fog, so the axis colours stay plain whatever the scene's light and fog
        // are.
        r.SharedMaterial = new Material(name) { Color = color, Unlit = true, ReceiveFog = false };
    }

    static void BuildInterface(Engine.Scene.Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "Canvas");
        var label = UiBuild.Text(canvas.SceneObject, "Title", LabelText, 64f, TextAlign.UpperLeft);
        label.Place(UiAnchor.TopLeft, new Vector2(40f, -30f), new Vector2(1000f, 90f));
        label.Color = Color.White;
        label.Shadow = true;

        var clicks = UiBuild.Text(canvas.SceneObject, "Clicks", "clicks: 0", 40f, TextAlign.UpperLeft);
        clicks.Place(UiAnchor.TopLeft, new Vector2(40f, -120f), new Vector2(600f, 60f));
        clicks.Color = new Color(1f, 0.95f, 0.6f);
        clicks.Shadow = true;

        // Captured by the button's handler, which is what keeps the count between clicks; each
        // build of the scene starts again from 0.
        int count = 0;
        var button = UiBuild.Button(canvas.SceneObject, "Button", ButtonLabel, () =>
        {
            count++;
            clicks.Value = $"clicks: {count}";
            Log.Report(ClickedLine);
        });
        button.Place(UiAnchor.BottomLeft, ButtonPosition, ButtonSize);
    }
}

/// <summary>Drifts the camera a little from side to side so the scene is seen moving.</summary>
public sealed class CameraSway : Behaviour
{
    Vector3 _start;
    protected override void Start() => _start = Node.Position;
    protected override void Update()
    {
        float t = GameTime.Time;
        // Offsets come from the resting place and the clock, not from the last position, so no
        // drift builds up. The swing is 3 units sideways in about 25 seconds and half a unit up
        // and down in about 16.
        Node.Position = _start + new Vector3(MathF.Sin(t * 0.25f) * 3f, MathF.Sin(t * 0.4f) * 0.5f, 0f);
        Node.LookAt(new Vector3(0f, 4f, 10f));
    }
}

/// <summary>Fades the camera's overlay from black to clear over a second.</summary>
public sealed class FadeIn : Behaviour
{
    public float Seconds = 1f;
    float _t;
    ScreenOverlay? _overlay;
    protected override void Start() => _overlay = GetComponent<ScreenOverlay>();
    protected override void Update()
    {
        // Without an overlay on the same object there is nothing to fade, and the behaviour stays
        // idle.
        if (_overlay == null) return;
        _t += GameTime.DeltaTime;
        _overlay.Alpha = 1f - MathX.Clamp01(_t / Seconds);
        // Reached after alpha was set to 0 above, so the overlay is left fully clear before the
        // updates stop.
        if (_t >= Seconds) Enabled = false;
    }
}

/// <summary>Scrolls a renderer's own material texture (water).</summary>
public sealed class ScrollTexture : Behaviour
{
    public Vector2 Speed;
    MeshRenderer? _renderer;
    Vector2 _offset;
    protected override void Start() => _renderer = GetComponent<MeshRenderer>();
    protected override void Update()
    {
        if (_renderer?.Material is not { } m) return;
        _offset += Speed * GameTime.DeltaTime;
        // Whole repeats look the same on a tiling texture, so dropping them (1.05 becomes 0.05)
        // changes nothing visible and keeps the offset small enough for float precision in a long
        // run.
        _offset = new Vector2(_offset.X % 1f, _offset.Y % 1f);
        m.MainTextureOffset = _offset;
    }
}

/// <summary>Drops its child crates in a tumbling heap at the start and every few seconds.</summary>
public sealed class CrateDropper : Behaviour
{
    public Vector3 Spot = new(-6f, 0f, 14f);
    public float Every = 6f;
    float _next;

    protected override void Update()
    {
        // The due time starts at 0, so the first Update drops the crates at once; later drops come
        // Every seconds apart.
        if (GameTime.Time < _next) return;
        _next = GameTime.Time + Every;
        int i = 0;
        foreach (var child in Node.Children)
        {
            var body = child.Owner.GetComponent<RigidBody>();
            if (body == null) continue;
            // Three across, each crate 1.6 higher than the last, with every other group of three
            // set back by 1.2. Crate 4 gets x offset 0, height 12.4 and z offset 1.2, so it starts
            // at (-6, 12.4, 15.2).
            child.SetPositionAndRotation(Spot + new Vector3((i % 3) * 1.3f - 1.3f, 6f + i * 1.6f, (i / 3 % 2) * 1.2f),
                MathX.Euler(i * 17f, i * 31f, i * 11f));
            // Clears the speed left from the previous fall; otherwise a crate would carry it into
            // the new drop.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = new Vector3(0.5f, 0f, 0.3f);
            // Counts just the children that have a body, so others leave no gap in the heap.
            i++;
        }
    }
}

/// <summary>Drives its object round an ellipse beside the road.</summary>
public sealed class Circler : Behaviour
{
    public Vector3 Centre = new(26f, 0f, -12f);
    public Vector2 Radii = new(9f, 6f);
    public float Speed = 0.7f;
    protected override void Update()
    {
        // An angle in radians taken from the clock, so the path doesn't depend on the frame rate;
        // at 0.7 a lap takes about 9 seconds.
        float t = GameTime.Time * Speed;
        var p = Centre + new Vector3(MathF.Cos(t) * Radii.X, 0f, MathF.Sin(t) * Radii.Y);
        // The derivative of the position by the angle, which is the direction of travel. At angle
        // 0 the car is at (35, 0, -12) heading along +z.
        var ahead = new Vector3(-MathF.Sin(t) * Radii.X, 0f, MathF.Cos(t) * Radii.Y);
        // Turned a little into the bend, as if sliding.
        Node.SetPositionAndRotation(p, MathX.LookRotation(ahead) * MathX.Euler(0f, -20f, 0f));
    }
}

/// <summary>
/// Two dark strips behind a car, kept as a ring of quads in one mesh that is rewritten every
/// frame in place (the way skid marks are), fading with age.
/// </summary>
public sealed class TyreMarks : Behaviour
{
    /// <summary>
    /// Enough that marks fade before they are overwritten: 400 sections at least 0.35 apart cover
    /// 140 units, over 22 seconds at the car's top speed of about 6.3, against the 12 seconds a
    /// mark lasts.
    /// </summary>
    public const int Sections = 400;
    public Node? Car;
    public float Spacing = 0.35f;
    public float Width = 0.3f;
    public float TrackHalfWidth = 0.8f;

    readonly Vector3[] _left = new Vector3[Sections], _right = new Vector3[Sections];
    readonly float[] _born = new float[Sections];
    /// <summary>
    /// _next is the slot written next, and the oldest one once the ring is full; _count is how many
    /// slots hold a section, up to Sections.
    /// </summary>
    int _next, _count;
    Vector3 _last;
    bool _started;
    Mesh? _mesh;

    protected override void Start()
    {
        _mesh = new Mesh("Tyre Marks") { IsDynamic = true };
        // A section owns two quads, left and right, which makes 8 vertices and 12 indices.
        _mesh.Resize(Sections * 8, Sections * 12, MeshStreams.Vertices | MeshStreams.Colors | MeshStreams.Indices);
        _mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f)); // changes every frame: never culled
        var idx = _mesh.EditIndices();
        for (int s = 0; s < Sections * 2; s++)
        {
            int b = s * 4;
            // Two triangles for each quad, set once: the quads keep their slots, so later frames
            // rewrite vertices and colours but not indices.
            idx[s * 6] = b; idx[s * 6 + 1] = b + 1; idx[s * 6 + 2] = b + 2;
            idx[s * 6 + 3] = b; idx[s * 6 + 4] = b + 2; idx[s * 6 + 5] = b + 3;
        }
        _mesh.EditVertices().Clear();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = _mesh;
    }

    protected override void LateUpdate()
    {
        if (Car == null || _mesh == null) return;
        var pos = Car.Position;
        // Takes the first position seen as the reference, so the way from the zero vector to the
        // car doesn't count as movement and lay a section.
        if (!_started) { _last = pos; _started = true; }
        if (Vector3.Distance(pos, _last) >= Spacing)
        {
            var side = Car.Right * TrackHalfWidth;
            // 1.4 behind the car's centre, towards the rear of its 4 unit body, and TrackHalfWidth
            // to either side.
            _left[_next] = pos - side + Car.Forward * -1.4f;
            _right[_next] = pos + side + Car.Forward * -1.4f;
            _born[_next] = GameTime.Time;
            _next = (_next + 1) % Sections;
            _count = Math.Min(_count + 1, Sections);
            _last = pos;
        }
        Rebuild();
    }

    void Rebuild()
    {
        var v = _mesh!.EditVertices();
        var c = _mesh.EditColors();
        // Quads not written below collapse to a single point and draw nothing, which hides the
        // unused slots and the oldest section's quad.
        v.Clear();
        float now = GameTime.Time;
        // Walks from the newest section back, joining each to the one before it. It stops short of
        // the oldest, which has no predecessor: in a full ring that slot's neighbour is the newest
        // section, and joining them would draw a strip across the whole trail. With _next and
        // _count at 3, it joins 1 to 2, then 0 to 1.
        for (int k = 1; k < _count; k++)
        {
            int cur = (_next - k + Sections) % Sections, prev = (cur - 1 + Sections) % Sections;
            float age = now - _born[cur];
            // Fades evenly to nothing over 12 seconds: 220 when fresh, 110 at 6 seconds, and held
            // at 0 from 12 on.
            byte alpha = (byte)(220f * MathX.Clamp01(1f - age / 12f));
            var color = new Color32(20, 20, 20, alpha);
            Strip(v, c, cur * 8, _left[prev], _left[cur], color);
            Strip(v, c, cur * 8 + 4, _right[prev], _right[cur], color);
        }
    }

    void Strip(Span<Vector3> v, Span<Color32> c, int b, Vector3 from, Vector3 to, Color32 color)
    {
        // Horizontal and at right angles to the strip, half its width long. The two points must
        // differ horizontally, because a zero cross product has no direction to normalise.
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to - from)) * (Width * 0.5f);
        const float lift = 0.03f;
        v[b] = from - across + new Vector3(0, lift, 0);
        v[b + 1] = from + across + new Vector3(0, lift, 0);
        v[b + 2] = to + across + new Vector3(0, lift, 0);
        v[b + 3] = to - across + new Vector3(0, lift, 0);
        c[b] = c[b + 1] = c[b + 2] = c[b + 3] = color;
    }
}

/// <summary>Bobs and spins a body in place.</summary>
public sealed class Bobber : Behaviour
{
    public float Phase;
    Vector3 _start;
    protected override void Start() => _start = Node.Position;
    protected override void Update()
    {
        float t = GameTime.Time + Phase;
        // The absolute value turns the sine into hops that touch the starting height and rise 2.5
        // above it, one about every 1.6 seconds.
        Node.Position = _start + new Vector3(0f, MathF.Abs(MathF.Sin(t * 2f)) * 2.5f, 0f);
        Node.LocalRotation = MathX.Euler(t * 40f, t * 70f, 0f);
    }
}

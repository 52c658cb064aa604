using System.Numerics;
using Engine.Mathematics;
using Engine.Time;

namespace Engine.Rendering;

/// <summary>A value picked uniformly between two bounds for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>A number of particles emitted at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSpace
{
    /// <summary>Particles move with the effect's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted (smoke trails).</summary>
    World,
}

public enum EmitterShape
{
    /// <summary>From the origin, along local +y.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/>, spreading up to <see cref="ParticleEffect.ShapeAngle"/> from local +y.</summary>
    Cone,
    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,
    /// <summary>From inside the upper half of a sphere, outwards.</summary>
    Hemisphere,
    /// <summary>From inside a box of <see cref="ParticleEffect.ShapeBoxSize"/>, along local +y.</summary>
    Box,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

public enum ParticleRenderMode
{
    /// <summary>Squares facing the camera (smoke, sparks).</summary>
    Billboard,
    /// <summary>Stretched along the velocity, turned to the camera (rain streaks).</summary>
    Stretched,
    /// <summary>Flat squares lying on the ground (splash rings).</summary>
    Horizontal,
}

/// <summary>One live particle, in world space or in the effect's space (see <see cref="ParticleEffect.SimulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color32 Color;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public float Lifetime;
    public float Age;
}

/// <summary>
/// A particle emitter simulated on the CPU every frame (headless too); the backend only draws the
/// particles as camera-facing quads. <see cref="Play"/> while emitting does nothing, so calling it
/// every frame keeps an effect running without restarting it.
/// <para>
/// States: playing (emitting new particles on its cycle) → stopped emitting (old particles live
/// out their lifetimes) → dead. <see cref="IsPlaying"/> and <see cref="IsEmitting"/> turn false
/// at <see cref="Stop"/>; <see cref="IsAlive"/> stays true until the last particle dies. A
/// non-looping effect stops emitting after <see cref="Duration"/>. Deactivating the object
/// clears the effect; activating it plays again when <see cref="PlayOnAwake"/> is set.
/// </para>
/// </summary>
public sealed class ParticleEffect : Renderer
{
    Particle[] _particles = [];
    int _count;
    float _cycle, _delayLeft, _emitCarry;
    bool _playing, _emitting, _paused;
    int _nextBurst;
    Vector3 _lastEmitterPos;
    bool _hasLastPos;
    Random? _random;
    Bounds _bounds;
    ParticleBurst[] _sortedBursts = [], _unsortedBursts = [];

    // ---- main settings

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public FloatRange StartLifetime = 5f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 1f;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity = 0f;
    public ColorRange StartColor = new(Color.White, Color.White);
    /// <summary>Multiplies world gravity (9.81 m/s² down).</summary>
    public float GravityModifier;
    /// <summary>Constant acceleration in world space (wind, buoyancy).</summary>
    public Vector3 Force;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>Run on real time instead of game time (effects in menus during a pause).</summary>
    public bool UseUnscaledTime;

    // ---- emission

    /// <summary>When off the effect keeps playing but makes no new particles.</summary>
    public bool EmissionEnabled = true;
    /// <summary>Particles per second.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles per metre the emitter moves.</summary>
    public float EmissionRateOverDistance;
    public List<ParticleBurst> Bursts = new();

    // ---- shape

    public EmitterShape Shape = EmitterShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle = 25f;
    public float ShapeRadius = 1f;
    public Vector3 ShapeBoxSize = Vector3.One;

    // ---- over lifetime and look

    /// <summary>Multiplies the start colour from birth (0) to death (1); null: unchanged.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Size at death as a multiple of the start size (linear in between).</summary>
    public float EndSize = 1f;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    /// <summary>Stretched mode: length in multiples of the size.</summary>
    public float LengthScale = 2f;
    /// <summary>Stretched mode: extra length per metre per second of speed.</summary>
    public float VelocityScale;

    // ---- state

    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _emitting && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Still emitting or still showing particles.</summary>
    public bool IsAlive => _emitting || _count > 0;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycle;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The effect's random source; seed it for repeatable tests.</summary>
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    Random Rng => _random ??= new Random(GameRandom.Range(0, int.MaxValue));

    int Budget => Math.Max(1, (int)(Math.Max(1, MaxParticles) * QualitySettings.ParticleScale));

    public void Play()
    {
        if (_paused) { _paused = false; if (_emitting) return; }
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _cycle = 0f;
        _nextBurst = 0;
        _emitCarry = 0f;
        _delayLeft = MathF.Max(0f, StartDelay);
        _hasLastPos = false;
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Freezes particles and emission where they are; <see cref="Play"/> resumes.</summary>
    public void Pause() { if (_playing || _count > 0) _paused = true; }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether or not the effect plays.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    protected override void Update() => Simulate(UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);

    internal override void OnRendererEnabled()
    {
        if (PlayOnAwake) Play();
    }

    internal override void OnRendererDisabled()
    {
        Stop(ParticleStopBehavior.StopEmittingAndClear);
    }

    internal override void OnRendererCloned()
    {
        _particles = [];
        _count = 0;
        _playing = _emitting = _paused = false;
        _random = null;
        _sortedBursts = [];
        _unsortedBursts = [];
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0f || !float.IsFinite(dt)) { UpdateBounds(); return; }

        if (_emitting)
        {
            float live = dt;
            if (_delayLeft > 0f)
            {
                float used = MathF.Min(_delayLeft, live);
                _delayLeft -= used;
                live -= used;
            }
            if (live > 0f) Emission(live);
        }

        Advance(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        UpdateBounds();
    }

    void Emission(float dt)
    {
        float duration = MathF.Max(0.0001f, Duration);
        float start = _cycle;
        float end = start + dt;
        var pos = Node.Position;
        float moved = _hasLastPos ? Vector3.Distance(pos, _lastEmitterPos) : 0f;
        _lastEmitterPos = pos;
        _hasLastPos = true;

        if (EmissionEnabled)
        {
            float emitTime = Looping ? dt : MathF.Max(0f, MathF.Min(end, duration) - start);
            _emitCarry += MathF.Max(0f, EmissionRate) * emitTime + MathF.Max(0f, EmissionRateOverDistance) * moved;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            // Spread the frame's particles over the frame so a slow frame does not clump them.
            for (int i = 0; i < n; i++) Spawn(dt * (i + 0.5f) / n);
            FireBursts(MathF.Min(end, duration));
        }

        _cycle = end;
        if (_cycle >= duration)
        {
            if (Looping)
            {
                while (_cycle >= duration)
                {
                    _cycle -= duration;
                    _nextBurst = 0;
                    if (EmissionEnabled) FireBursts(MathF.Min(_cycle, duration));
                }
            }
            else
            {
                _cycle = duration;
                _emitting = false;
            }
        }
    }

    /// <summary>Fires the bursts of this cycle due up to <paramref name="upTo"/> seconds.</summary>
    void FireBursts(float upTo)
    {
        var bursts = SortedBursts();
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= upTo)
        {
            int n = bursts[_nextBurst++].Count;
            for (int i = 0; i < n; i++) Spawn(0f);
        }
    }

    ParticleBurst[] SortedBursts()
    {
        bool same = _sortedBursts.Length == Bursts.Count;
        if (same)
        {
            // The list is tiny; compare it rather than trust a version number.
            for (int i = 0; i < Bursts.Count && same; i++) same = _unsortedBursts[i] == Bursts[i];
        }
        if (!same)
        {
            _unsortedBursts = [.. Bursts];
            _sortedBursts = [.. Bursts];
            Array.Sort(_sortedBursts, static (a, b) => a.Time.CompareTo(b.Time));
        }
        return _sortedBursts;
    }

    void Spawn(float ageAlready)
    {
        int budget = Budget;
        if (_count >= budget) return;
        if (_particles.Length < budget) Array.Resize(ref _particles, budget);
        var rng = Rng;
        Vector3 localPos, localDir;
        switch (Shape)
        {
            case EmitterShape.Point:
                localPos = Vector3.Zero; localDir = Vector3.UnitY; break;
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
                localDir = RandomUnit(rng);
                if (Shape == EmitterShape.Hemisphere) localDir.Y = MathF.Abs(localDir.Y);
                localPos = localDir * ShapeRadius * MathF.Cbrt(rng.NextSingle());
                break;
            case EmitterShape.Box:
                localPos = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * ShapeBoxSize;
                localDir = Vector3.UnitY;
                break;
            default:
            {
                float a = rng.NextSingle() * MathF.Tau;
                float r = MathF.Sqrt(rng.NextSingle());
                var disc = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                localPos = disc * ShapeRadius;
                // Tilt outward in proportion to the distance from the axis, up to the cone angle.
                float tilt = Math.Clamp(ShapeAngle, 0f, 90f) * MathX.Deg2Rad * r;
                localDir = Vector3.Normalize(new Vector3(disc.X / MathF.Max(r, 1e-6f) * MathF.Sin(tilt), MathF.Cos(tilt), disc.Z / MathF.Max(r, 1e-6f) * MathF.Sin(tilt)));
                break;
            }
        }

        float speed = StartSpeed.Pick(rng);
        ref var p = ref _particles[_count++];
        if (SimulationSpace == ParticleSpace.World)
        {
            var node = Node;
            p.Position = node.TransformPoint(localPos);
            p.Velocity = node.TransformDirection(localDir) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        p.Color = StartColor.Min == StartColor.Max ? StartColor.Min : StartColor.Sample(rng.NextSingle());
        p.Size = StartSize.Pick(rng);
        p.Rotation = StartRotation.Pick(rng);
        p.AngularVelocity = AngularVelocity.Pick(rng);
        p.Lifetime = MathF.Max(0.001f, StartLifetime.Pick(rng));
        p.Age = 0f;
        if (ageAlready > 0f) Step(ref p, ageAlready, Acceleration());
    }

    static Vector3 RandomUnit(Random rng)
    {
        float z = rng.NextSingle() * 2f - 1f;
        float a = rng.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, z, MathF.Sin(a) * r);
    }

    Vector3 Acceleration()
    {
        var acc = new Vector3(0f, -9.81f * GravityModifier, 0f) + Force;
        // Local particles live in the object's frame: turn world forces into it.
        if (SimulationSpace == ParticleSpace.Local && acc != Vector3.Zero) acc = Node.InverseTransformDirection(acc);
        return acc;
    }

    void Step(ref Particle p, float dt, Vector3 acc)
    {
        p.Age += dt;
        p.Velocity += acc * dt;
        if (Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
        p.Position += p.Velocity * dt;
        p.Rotation += p.AngularVelocity * dt;
    }

    void Advance(float dt)
    {
        if (_count == 0) return;
        var acc = Acceleration();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            Step(ref p, dt, acc);
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
            }
        }
    }

    void UpdateBounds()
    {
        if (OwnerOrNull == null) return;
        var node = Node;
        if (_count == 0) { _bounds = new Bounds(node.Position, Vector3.Zero); return; }
        bool local = SimulationSpace == ParticleSpace.Local;
        Vector3 first = local ? node.TransformPoint(_particles[0].Position) : _particles[0].Position;
        Vector3 min = first, max = first;
        float size = 0f;
        for (int i = 0; i < _count; i++)
        {
            var wp = local ? node.TransformPoint(_particles[i].Position) : _particles[i].Position;
            min = Vector3.Min(min, wp);
            max = Vector3.Max(max, wp);
            size = MathF.Max(size, _particles[i].Size);
        }
        float grow = size * MathF.Max(1f, MathF.Max(EndSize, RenderMode == ParticleRenderMode.Stretched ? LengthScale : 1f));
        _bounds = Bounds.FromMinMax(min - new Vector3(grow), max + new Vector3(grow));
    }

    public override Bounds Bounds => _bounds;

    /// <summary>
    /// Writes one quad per particle, in world space, into <paramref name="into"/>: facing a camera
    /// at <paramref name="viewPosition"/> with the given right and up axes. Colour and size follow
    /// the over-lifetime settings.
    /// </summary>
    public void BuildMesh(Vector3 viewPosition, Vector3 viewRight, Vector3 viewUp, Mesh into)
    {
        int n = _count;
        into.Resize(n * 4, n * 6, MeshStreams.Vertices | MeshStreams.Colors | MeshStreams.UVs | MeshStreams.Indices);
        if (n == 0) return;
        var v = into.EditVertices();
        var c = into.EditColors();
        var uv = into.EditUVs();
        var idx = into.EditIndices();
        bool local = SimulationSpace == ParticleSpace.Local;
        var node = Node;
        var toWorld = local ? node.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * (1f + (EndSize - 1f) * t);
            Color col = p.Color;
            if (ColorOverLifetime != null) col *= ColorOverLifetime.Evaluate(t);
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            Vector3 right, up;
            switch (RenderMode)
            {
                case ParticleRenderMode.Stretched:
                {
                    var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    float speed = vel.Length();
                    var axis = speed > 1e-5f ? vel / speed : viewUp;
                    var side = MathX.Normalize(Vector3.Cross(axis, viewPosition - pos));
                    if (side == Vector3.Zero) side = viewRight;
                    right = side * (size * 0.5f);
                    up = axis * ((size * LengthScale + speed * VelocityScale) * 0.5f);
                    break;
                }
                case ParticleRenderMode.Horizontal:
                    right = Vector3.UnitX * (size * 0.5f);
                    up = Vector3.UnitZ * (size * 0.5f);
                    break;
                default:
                    right = viewRight * (size * 0.5f);
                    up = viewUp * (size * 0.5f);
                    break;
            }
            if (p.Rotation != 0f && RenderMode != ParticleRenderMode.Stretched)
            {
                float a = p.Rotation * MathX.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (right, up) = (right * cs + up * sn, up * cs - right * sn);
            }
            int b = i * 4;
            v[b] = pos - right - up; v[b + 1] = pos - right + up; v[b + 2] = pos + right + up; v[b + 3] = pos + right - up;
            Color32 cc = col;
            c[b] = c[b + 1] = c[b + 2] = c[b + 3] = cc;
            uv[b] = new(0, 1); uv[b + 1] = new(0, 0); uv[b + 2] = new(1, 0); uv[b + 3] = new(1, 1);
            int k = i * 6;
            idx[k] = b; idx[k + 1] = b + 1; idx[k + 2] = b + 2;
            idx[k + 3] = b; idx[k + 4] = b + 2; idx[k + 5] = b + 3;
        }
    }
}

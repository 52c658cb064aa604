using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Kits.Timeline;

/// <summary>A pose key of a <see cref="TransformTrack"/>: where the bound node is, and how it is turned, at a time.</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// One lane of a cut-scene. A track evaluates its bound objects at a time of the timeline; it
/// keeps no playback state, so evaluating any time in any order gives the same picture.
/// </summary>
public abstract class TimelineTrack
{
    public string Name { get; set; } = "";

    /// <summary>Muted tracks are not evaluated.</summary>
    public bool Muted { get; set; }

    /// <summary>The time of the track's last key or clip end.</summary>
    public abstract float End { get; }

    /// <summary>Applies the track at <paramref name="time"/> (seconds from the start of the timeline).</summary>
    public abstract void Evaluate(float time);

    /// <summary>Playback started: a track can remember what it will give back at the end.</summary>
    public virtual void OnPlay() { }

    /// <summary>Playback stopped or the timeline ended.</summary>
    public virtual void OnStop() { }
}

/// <summary>
/// Moves a node through keyed poses: positions on a smooth curve through the keys (a Catmull-Rom
/// spline with the key times taken into account), rotations turned spherically between keys.
/// With <see cref="LookAt"/> set, the node aims at that node (plus <see cref="LookAtOffset"/>)
/// instead of taking the keys' rotations: the way a cut-scene camera frames a car it circles.
/// With <see cref="RelativeTo"/> set, the keys are in that node's frame, so a shot can follow
/// something that moves. Before the first key and after the last the node holds that key's pose.
/// </summary>
public sealed class TransformTrack : TimelineTrack
{
    PoseKey[] _keys = new PoseKey[4];
    int _count;

    public Node? Target { get; set; }
    public Node? LookAt { get; set; }
    public Vector3 LookAtOffset { get; set; }
    /// <summary>The keys' frame; null for world space.</summary>
    public Node? RelativeTo { get; set; }

    /// <summary>Ease in and out of each key (velocity zero at the keys) instead of passing through at speed.</summary>
    public bool EaseAtKeys { get; set; }

    /// <summary>Straight lines between keys instead of the smooth curve.</summary>
    public bool Linear { get; set; }

    public int KeyCount => _count;
    public ReadOnlySpan<PoseKey> Keys => _keys.AsSpan(0, _count);

    public override float End => _count == 0 ? 0f : _keys[_count - 1].Time;

    /// <summary>Inserts a key in time order; a key at an existing time replaces it.</summary>
    public TransformTrack Key(float time, Vector3 position, Quaternion rotation)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "Key times must be finite.");
        int i = 0;
        while (i < _count && _keys[i].Time < time) i++;
        if (i < _count && _keys[i].Time == time) { _keys[i] = new PoseKey(time, position, rotation); return this; }
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = new PoseKey(time, position, Quaternion.Normalize(rotation));
        _count++;
        return this;
    }

    /// <summary>A key looking from <paramref name="position"/> toward <paramref name="lookAt"/>.</summary>
    public TransformTrack KeyLooking(float time, Vector3 position, Vector3 lookAt) =>
        Key(time, position, MathX.LookRotation(lookAt - position));

    public TransformTrack Key(float time, Vector3 position) => Key(time, position, Quaternion.Identity);

    public override void Evaluate(float time)
    {
        var node = Target;
        if (node == null || _count == 0 || node.Owner.IsDestroyed) return;
        Sample(time, out var position, out var rotation);
        if (RelativeTo is { } frame && !frame.Owner.IsDestroyed)
        {
            position = frame.TransformPoint(position);
            rotation = frame.Rotation * rotation;
        }
        if (LookAt is { } aim && !aim.Owner.IsDestroyed)
        {
            var forward = aim.Position + LookAtOffset - position;
            if (forward.LengthSquared() > 1e-8f) rotation = MathX.LookRotation(forward);
        }
        node.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The pose of the keys at a time, without applying it.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        var keys = _keys;
        int n = _count;
        if (n == 0) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        if (n == 1 || !(time > keys[0].Time)) { position = keys[0].Position; rotation = keys[0].Rotation; return; }
        if (time >= keys[n - 1].Time) { position = keys[n - 1].Position; rotation = keys[n - 1].Rotation; return; }

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[lo + 1];
        float dt = k1.Time - k0.Time;
        float s = (time - k0.Time) / dt;
        if (EaseAtKeys) s = s * s * (3f - 2f * s);
        rotation = Quaternion.Slerp(k0.Rotation, k1.Rotation, s);

        if (Linear || EaseAtKeys)
        {
            position = Vector3.Lerp(k0.Position, k1.Position, s);
            return;
        }
        // Hermite segment with Catmull-Rom slopes (per second), so uneven key spacing does not overshoot.
        Vector3 m0 = Slope(lo), m1 = Slope(lo + 1);
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        position = h00 * k0.Position + h10 * dt * m0 + h01 * k1.Position + h11 * dt * m1;
    }

    Vector3 Slope(int i)
    {
        var keys = _keys;
        if (i == 0) return (keys[1].Position - keys[0].Position) / (keys[1].Time - keys[0].Time);
        if (i == _count - 1) return (keys[i].Position - keys[i - 1].Position) / (keys[i].Time - keys[i - 1].Time);
        return (keys[i + 1].Position - keys[i - 1].Position) / (keys[i + 1].Time - keys[i - 1].Time);
    }
}

/// <summary>Keeps an object active from <see cref="Start"/> to <see cref="Finish"/> and inactive outside.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public SceneObject? Target { get; set; }
    public float Start { get; set; }
    public float Finish { get; set; }

    /// <summary>Give the object back the active flag it had when playback began, once it stops.</summary>
    public bool RestoreOnStop { get; set; } = true;

    bool _before, _saved;

    public override float End => Finish;

    public override void OnPlay()
    {
        if (Target == null) return;
        _before = Target.ActiveSelf;
        _saved = true;
    }

    public override void Evaluate(float time)
    {
        if (Target == null || Target.IsDestroyed) return;
        Target.SetActive(time >= Start && time < Finish);
    }

    public override void OnStop()
    {
        if (_saved && RestoreOnStop && Target is { IsDestroyed: false }) Target.SetActive(_before);
        _saved = false;
    }
}

/// <summary>A camera's field of view over time (a zoom or a lens change).</summary>
public sealed class FieldOfViewTrack : TimelineTrack
{
    public Camera? Target { get; set; }
    public Curve FieldOfView { get; set; } = new();

    public override float End => FieldOfView.Length == 0 ? 0f : FieldOfView[FieldOfView.Length - 1].Time;

    public override void Evaluate(float time)
    {
        if (Target == null || Target.IsDestroyed || FieldOfView.Length == 0) return;
        Target.FieldOfView = FieldOfView.Evaluate(time);
    }
}

/// <summary>
/// A cut-scene: tracks that play together. Its length is the latest end among its tracks, or
/// <see cref="FixedDuration"/> when that is set.
/// </summary>
public sealed class TimelineAsset
{
    public TimelineAsset(string name = "Timeline") => Name = name;

    public string Name { get; set; }
    public List<TimelineTrack> Tracks { get; } = new();

    /// <summary>A length chosen by the author; 0 or less means "up to the last key".</summary>
    public float FixedDuration { get; set; }

    public float Duration
    {
        get
        {
            if (FixedDuration > 0f) return FixedDuration;
            float end = 0f;
            foreach (var t in Tracks) end = MathF.Max(end, t.End);
            return end;
        }
    }

    public T Add<T>(T track) where T : TimelineTrack
    {
        Tracks.Add(track);
        return track;
    }

    public TransformTrack AddTransform(Node target, string name = "")
    {
        var t = new TransformTrack { Target = target, Name = name };
        Tracks.Add(t);
        return t;
    }

    public ActivationTrack AddActivation(SceneObject target, float start, float finish, string name = "")
    {
        var t = new ActivationTrack { Target = target, Start = start, Finish = finish, Name = name };
        Tracks.Add(t);
        return t;
    }

    public void Evaluate(float time)
    {
        var tracks = Tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (!tracks[i].Muted) tracks[i].Evaluate(time);
    }
}

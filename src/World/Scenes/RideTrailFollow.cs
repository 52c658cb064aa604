using System.Numerics;
using Engine.Scene;
using Game.Gameplay;
using Game.Levels;

namespace World.Scenes;

/// <summary>
/// Keeps free roaming's pavement trail leading to the player's ride: once the ride stands
/// somewhere else (brought by the phone's MY RIDE, put back after a fall, left elsewhere) the
/// trail is laid again from the player on foot to where it waits.
/// </summary>
public sealed class RideTrailFollow : Behaviour
{
    /// <summary>How far the ride may stand from the trail's end before the trail is laid again.</summary>
    const float Drift = 3f;

    public PathVisual? Trail;
    public Node? Player;
    Vector3 _laidTo;
    bool _known;

    protected override void Update()
    {
        if (Trail == null || Player == null || Service<LevelManager>()?.SelectedPlayer is not { } ride) return;
        var at = ride.Node.Position;
        var nodes = Trail.Node.Children;
        if (!_known)
        {
            if (nodes.Count == 0) return;
            _laidTo = nodes[^1].Position;
            _known = true;
        }
        float dx = at.X - _laidTo.X, dz = at.Z - _laidTo.Z;
        if (dx * dx + dz * dz < Drift * Drift) return;
        // Not while it is driven: the trail is for finding it once on foot.
        if (Service<GameManager>() is { TpsStatus: not PlayerStatus.ThirdPerson }) return;
        var from = Player.Position;
        for (int i = 0; i < nodes.Count; i++)
            nodes[i].Position = RideTrail.OnGround(SceneObject.Scene!, Vector3.Lerp(from, at, nodes.Count == 1 ? 1f : i / (float)(nodes.Count - 1)));
        if (Trail.ArrowContainer is { } arrows)
            foreach (var arrow in arrows.Node.Children) SceneObject.Destroy(arrow.Owner);
        Trail.GenerateArrows();
        _laidTo = at;
    }
}

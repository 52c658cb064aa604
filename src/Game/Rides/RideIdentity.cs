using Engine.Scene;
using Game.Gameplay;

namespace Game.Rides;

/// <summary>Marks a helicopter or a train (whose controllers come from the kits) for the entry trigger.</summary>
public class RideIdentity : Behaviour, IRideIdentity
{
    public RideKind Kind;
    public RideKind RideKind => Kind;
}

/// <summary>The control panels of the other rides, for an interface that is not the game's own manager.</summary>
public interface IRideUi
{
    SceneObject? HeliCanvas { get; }
    SceneObject? BoatControlsPanel { get; }
    SceneObject? TrainControlsPanel { get; }
    SceneObject? WheelControlsPanel { get; }
    SceneObject? HeliRocket { get; }
}

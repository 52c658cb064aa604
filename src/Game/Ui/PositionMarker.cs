using Engine.Scene;

namespace Game.Ui;

/// <summary>A marker for positions the level designer changes; no behaviour.</summary>
public class PositionMarker : Behaviour
{
}

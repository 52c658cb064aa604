using Engine.Scene;

namespace Game.Cameras;

/// <summary>
/// The lens-flare switch of a camera: the chase camera turns it off for the interior view, where
/// flares through the windscreen look wrong. The renderer draws no flares yet; the flag is kept
/// so the lens modes stay complete when it does.
/// </summary>
public sealed class FlareLayer : Component
{
}

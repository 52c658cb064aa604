using Engine.Rendering;
using Engine.Scene;

namespace Kits.Map;

/// <summary>
/// The map and HUD navigation system of a scene: the camera the HUD markers are projected with
/// and the node the HUD treats as the player. The game re-points both whenever the player changes
/// between walking and riding.
/// </summary>
public class HudNavigationSystem : Behaviour
{
    /// <summary>The camera the markers are drawn for.</summary>
    public Camera? PlayerCamera;

    /// <summary>What the HUD measures distances and bearings from.</summary>
    public Node? PlayerNode;

    /// <summary>Bumped whenever either reference changes, so a display can skip unchanged frames.</summary>
    public int FocusVersion { get; private set; }

    /// <summary>Points the HUD at a new camera and player node.</summary>
    public void SetFocus(Camera? camera, Node? player)
    {
        if (ReferenceEquals(camera, PlayerCamera) && ReferenceEquals(player, PlayerNode)) return;
        PlayerCamera = camera;
        PlayerNode = player;
        FocusVersion++;
    }
}

/// <summary>The minimap's canvas controller: the map turns and scrolls around <see cref="playerTransform"/>.</summary>
public class MapCanvasController : Behaviour
{
    /// <summary>The node the minimap is centred on.</summary>
    public Node? playerTransform;
}

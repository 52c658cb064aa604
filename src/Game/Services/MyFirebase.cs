using Engine.Scene;

namespace Game.Services;

/// <summary>
/// Holder of the remote configuration: the advertising switch, the minimum gap between
/// interstitials and the newest published build. Lives for the whole run; the last instance wins.
/// </summary>
public partial class MyFirebase : Behaviour
{
    public static MyFirebase? Instance;

    /// <summary>Advertising allowed.</summary>
    public bool ServerAds = true;

    /// <summary>Minimum seconds between interstitials; 0 means no limit.</summary>
    public float AdFrequency = 20f;
}

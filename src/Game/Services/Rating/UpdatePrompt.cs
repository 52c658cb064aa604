using Engine.App;
using Engine.Diagnostics;
using Engine.Scene;

namespace Game.Services;

/// <summary>
/// The update panel's buttons. "Update" opens this app's page in the store; both it and "Later"
/// close the panel. The panel holds game time while it is up (<see cref="HoldsGameTime"/>), so
/// closing it lets the game run on at whatever pace it has then, whatever closed in between.
/// </summary>
public class UpdatePrompt : Behaviour
{
    /// <summary>The panel to close; the remote-configuration holder's panel when empty.</summary>
    public SceneObject? Panel;

    /// <summary>The store page address for this application, or null when no store page is set.</summary>
    public static string? StorePageAddress(ServiceSettings settings)
    {
        var prefix = settings.Get(ServiceSettings.StorePagePrefix);
        if (string.IsNullOrEmpty(prefix)) return null;
        return prefix + Uri.EscapeDataString(Application.Identifier);
    }

    public void UpdateButtonClick()
    {
        var address = StorePageAddress(ServiceSettings.For(this));
        if (address == null) Log.Warning("No store page is set; nothing to open.");
        else Application.OpenURL(address);
        ClosePanel();
    }

    /// <summary>"Later": closes the panel and resumes the game.</summary>
    public void CloseButtonClick() => ClosePanel();

    void ClosePanel()
    {
        var holder = RunServices.Live<RemoteConfigHolder>(SceneObject.Scene);
        var panel = Panel ?? holder?.UpdatePanel;
        if (panel != null && !panel.IsDestroyed) panel.SetActive(false);
    }
}

using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Services;

namespace Game.Ui;

/// <summary>
/// Tells the player, once per run and in the menu, when progress is not being saved as it should:
/// the store's start-up problem (a damaged save set aside, another copy running, a write-protected
/// folder, a save from a newer version), then the first save that failed. What was told is kept in
/// the persistent scene, so coming back to the menu does not tell it again.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>The notice panel (shown and hidden here) and its message text.</summary>
    public SceneObject? Panel;
    public Text? Message;

    /// <summary>
    /// Hook for a dialog queue: while it returns false the notice waits (another dialog is up).
    /// Null: the notice shows as soon as it has something to tell.
    /// </summary>
    public Func<bool>? MayShow;

    /// <summary>What this run has told already; one per run, in the persistent scene.</summary>
    public sealed class Told
    {
        public bool StartupProblem, SaveProblem;
    }

    /// <summary>The next message to tell from <paramref name="store"/>, marking it told; null when nothing is new.</summary>
    public static string? Next(PersistentStore store, Told told)
    {
        if (store.StartupProblem is { } startup && !told.StartupProblem)
        {
            told.StartupProblem = true;
            return startup;
        }
        if (store.SaveProblem is { } save && !told.SaveProblem)
        {
            told.SaveProblem = true;
            return save;
        }
        return null;
    }

    protected override void Update()
    {
        if (Panel == null || Panel.ActiveSelf) return;
        if (MayShow != null && !MayShow()) return;
        var persistent = RunServices.PersistentOf(this);
        if (persistent == null) return;
        var told = persistent.Service<Told>();
        if (told == null) persistent.AddService(told = new Told());
        if (Next(PersistentStore.Current, told) is not { } message) return;
        if (Message != null) Message.Value = message;
        Panel.SetActive(true);
    }

    /// <summary>The panel's button.</summary>
    public void Close() => Panel?.SetActive(false);
}

/*
 * Builds the saved-progress dialog with an empty, wrapping message and an OK button, and returns
 * the SaveNotice component that holds its root and its text.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Ui;

namespace World.Scenes;

/// <summary>The menu's notice about saved progress: what happened, in the store's own plain words.</summary>
public static class SaveNoticePanel
{
    static readonly DialogLook Look = new("SaveNotice", "ABOUT YOUR SAVED PROGRESS", 1240f, 560f);
    static readonly LabelLook Message = new("Message", "", Spot.Center(0f, 30f, 1140f, 300f), 30f, Align: TextAlign.MiddleLeft);
    static readonly ButtonLook Ok = new("Ok", "OK", Spot.Bottom(0f, 60f, 300f, 96f), UiStyle.Go, Key.Enter);

    public static SaveNotice Build(SceneObject ui)
    {
        var d = UiKit.Dialog(ui, Look);
        var message = d.Box.Add(Message);
        message.Wrap = true;
        // Added to the parent object rather than the dialog, and before the OK button, which takes
        // its Close method as the click handler.
        var notice = ui.AddComponent<SaveNotice>();
        notice.Panel = d.Root;
        notice.Message = message;
        d.Box.Add(Ok, notice.Close);
        return notice;
    }
}

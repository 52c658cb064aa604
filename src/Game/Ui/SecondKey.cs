using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Ui;

/// <summary>
/// A second key for the button on this object, so the key that opened a panel also closes it
/// (M opens the full map and M closes it). The frame the button appears in is skipped: that
/// press was the one that opened it.
/// </summary>
public sealed class SecondKey : Behaviour
{
    public Key Key = Key.None;
    int _shownFrame = -1;

    protected override void OnEnable() => _shownFrame = GameTime.FrameCount;

    protected override void Update()
    {
        if (Key == Key.None || GameTime.FrameCount == _shownFrame || !Input.GetKeyDown(Key)) return;
        GetComponent<Button>()?.SimulateClick();
    }
}

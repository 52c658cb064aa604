using Engine.Scene;
using Engine.Ui;

namespace Game.Levels;

/// <summary>The completion panel's stars for the run just finished and the level's best time, written when it shows.</summary>
public class LevelResultLabel : Behaviour
{
    public Text? label;

    protected override void OnEnable()
    {
        if (label == null || Service<LevelManager>() is not { Level: { } level } manager) return;
        float best = LevelStars.Best(level.Set, level.Number);
        label.Value = LevelStars.Row(manager.LastStars) + (best > 0f ? "   BEST " + TimeController.FormatTime(best)[..5] : "");
    }
}

/// <summary>A level tile's stars, read from the store whenever the level list shows.</summary>
public class LevelTileStars : Behaviour
{
    public Text? label;
    public int set, level;

    protected override void OnEnable()
    {
        if (label != null) label.Value = LevelStars.Row(LevelStars.Stars(set, level));
    }
}

/// <summary>The fail panel's line saying why the level was lost.</summary>
public class FailReasonLabel : Behaviour
{
    public Text? label;

    protected override void OnEnable()
    {
        if (label != null) label.Value = Service<Game.Ui.UiManagerObject>()?.FailReason ?? "";
    }
}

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

/// <summary>
/// On the completion panel of a set's last level: the set is done, says so and pays its reward,
/// once per set (kept in the store under a key of its own).
/// </summary>
public class SetCompleteNotice : Behaviour
{
    public Text? label;
    public int reward = 2000;
    public string[] setNames = [];

    public static string Key(int set) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"SetComplete_{set}");

    protected override void OnEnable()
    {
        if (label == null) return;
        var level = Service<LevelManager>()?.Level;
        bool last = level != null && LevelProgress.IsLast(level.Set, level.Number);
        label.SceneObject.SetActive(last);
        if (!last) return;
        var store = Engine.Storage.PersistentStore.Current;
        string name = (uint)level!.Set < (uint)setNames.Length ? setNames[level.Set] : "SET";
        bool first = store.GetInt(Key(level.Set), 0) == 0;
        if (first)
        {
            store.SetInt(Key(level.Set), 1);
            Game.Progress.Data.AddCoins(reward);
        }
        label.Value = first
            ? name + " SET COMPLETE!  +" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture) + " COINS"
            : name + " SET COMPLETE!";
    }
}

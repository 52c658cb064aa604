/*
 * Builds the mode and level selection under one root panel: a page of mode cards, then one hidden
 * page of level buttons per set. Build creates the LevelSelection script first because the cards
 * and back buttons bind to its methods, then hands it the pages, the flat list of level tiles and
 * the alert text once they exist. ModeButton and LevelButton each make one card or tile; both
 * leave their lock parts in place for other code to switch. Card order, set order and child order
 * all carry meaning here.
 */
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Ui;

namespace World.Scenes;

/// <summary>The mode and level selection's parts: its root and its script.</summary>
public sealed record LevelSelectionParts(SceneObject Root, LevelSelection Levels);

/// <summary>
/// The mode cards (free ride and the three level sets, snow and desert behind a lock) and one
/// grid of level buttons per set, each locked until the set's counter reaches it.
/// </summary>
public static class LevelSelectionPanel
{
    /// <summary>A mode card: title, blurb, colour, and the hint on its lock (none: always open).</summary>
    public sealed record ModeCard(string Title, string Blurb, Color Color, string? LockHint = null);

    /// <summary>
    /// The order is part of the logic: card 0 is free ride and card i stands for mode i - 1, so
    /// CITY is 0, SNOW 1 and DESERT 2. ModeButton also stores the locked cards by position, so
    /// moving an entry or giving another one a hint means changing that method too.
    /// </summary>
    public static readonly ModeCard[] Cards =
    [
        new("FREE RIDE", "Roam the whole city with no clock.", UiStyle.Go),
        new("CITY", "Missions in the streets.", UiStyle.Primary),
        new("SNOW", "Icy streets and tight timers.", new Color(0.35f, 0.6f, 0.85f), "Finish 20 city levels"),
        new("DESERT", "Heat, dust and long runs.", new Color(0.85f, 0.55f, 0.15f), "Finish 10 city levels"),
    ];

    static readonly Spot FirstCard = Spot.Center(-630f, -20f, 380f, 480f);
    /// <summary>
    /// Four cards at this step have their centres at -630, -210, 210 and 630, a row centred on the
    /// screen with 40 units between cards 380 wide. A fifth card would need a new first position.
    /// </summary>
    const float CardStep = 420f, CardFont = 52f;
    static readonly LabelLook Blurb = new("Blurb", "", Spot.Bottom(0f, 80f, 330f, 120f), 30f, UiStyle.TextColor);
    static readonly Vector2 LockAt = new(0f, 55f);
    static readonly LabelLook LockHint = new("Hint", "", Spot.Center(0f, -25f, 330f, 50f), 28f, UiStyle.Accent);

    static readonly LabelLook ModesTitle = new("Title", "CHOOSE YOUR RIDE", Spot.Top(0f, -90f, 1200f, 100f), 70f, UiStyle.Accent, Bold: true);
    static readonly Spot BackSpot = Spot.TopLeft(40f, -30f, 340f, 84f).Hang(0f, 1f);
    static readonly LabelLook SetTitle = new("Title", "", Spot.Top(0f, -90f, 1400f, 100f), 64f, UiStyle.Accent, Bold: true);

    /// <summary>
    /// Columns sets where a tile wraps, while Rows only sizes the grid rectangle. Together they
    /// give 36 cells; a set with more levels would still get its tiles, but they would run below
    /// the rectangle.
    /// </summary>
    const int Columns = 9, Rows = 4;
    const float Cell = 170f, LevelSize = 150f, LevelFont = 56f, LevelLockSize = 54f, TileText = 24f, TileNumber = 42f;
    static readonly Spot Grid = Spot.Center(0f, -60f, Columns * Cell, Rows * Cell);
    static readonly LabelLook Alert = new("Alert", "", Spot.Bottom(0f, 40f, 1200f, 50f), 30f, UiStyle.Accent);

    public static LevelSelectionParts Build(SceneObject ui, PlayerSelection ps)
    {
        var root = UiKit.Panel(ui, "LevelSelectionCanvas");
        UiStyle.Dim(root, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.97f));
        var levels = root.AddComponent<LevelSelection>();

        var modes = UiKit.Panel(root, "Modes");
        modes.Add(ModesTitle);
        modes.Add(new ButtonLook("Back", "◀ GARAGE", BackSpot, UiStyle.Muted, Key.Escape), ps.BackFromLevelScreen);
        for (int i = 0; i < Cards.Length; i++) ModeButton(modes, levels, i);
        levels.Modes = modes;

        // One list of level buttons per set.
        var lists = new SceneObject[MenuSceneBuilder.SetNames.Length];
        var content = new List<SceneObject>();
        // The set index ties together the name, the level count, the page in Levels and the number
        // in the page's object name, so the arrays in MenuSceneBuilder must keep the same order
        // and length.
        for (int set = 0; set < lists.Length; set++)
        {
            var list = UiKit.Panel(root, "Levels" + set);
            list.Add(SetTitle with { Text = MenuSceneBuilder.SetNames[set] + " - SELECT A LEVEL" });
            list.Add(new ButtonLook("Back", "◀ MODES", BackSpot, UiStyle.Muted, Key.Escape), levels.BackToModes);
            var grid = UiBuild.Rect(list, "Grid");
            Grid.Apply(grid);
            // Tiles of all sets go into one list, set after set, so a tile's index is the sum of
            // the earlier sets' counts plus n - 1.
            for (int n = 1; n <= MenuSceneBuilder.LevelCounts[set]; n++) content.Add(LevelButton(grid.SceneObject, ps, set, n));
            list.SetActive(false);
            lists[set] = list;
        }
        levels.Levels = lists;
        levels.LevelContent = content.ToArray();
        levels.alertobject = root.Add(Alert);
        return new LevelSelectionParts(root, levels);
    }

    static void ModeButton(SceneObject modes, LevelSelection levels, int i)
    {
        var look = Cards[i];
        // Free ride gives -1 here but never uses it, since it binds FreeMode instead. The local is
        // fresh for each call, so each card's click keeps its own mode.
        int mode = i - 1;
        Action pick = i == 0 ? levels.FreeMode : () => levels.ChallangeMode(mode);
        var card = modes.Add(new ButtonLook("Mode" + look.Title.Replace(" ", ""), look.Title, FirstCard.Moved(i * CardStep, 0f), look.Color, Key.Alpha1 + i, CardFont), pick);
        // Insets run left, bottom, right, top: the title keeps a band 140 high near the top of the
        // 480 card, clear of the blurb below.
        card.SceneObject.FindChild("Label")!.GetComponent<RectNode>()!.Stretch(10f, 300f, 10f, 40f);
        card.SceneObject.Add(Blurb with { Text = look.Blurb }).RaycastTarget = false;
        // Cards without a hint stop here and get no overlay, so only SNOW and DESERT reach the
        // assignments at the end.
        if (look.LockHint == null) return;
        // Child 0: the lock overlay, an indicator only.
        var overlay = UiBuild.Image(card.SceneObject, "LockOverlay", new Color(0f, 0f, 0f, 0.55f), 16f);
        overlay.RectNode!.Stretch();
        overlay.RaycastTarget = false;
        overlay.SceneObject.Node.SetSiblingIndex(0);
        UiStyle.LockIcon(overlay.SceneObject, "Lock", UiAnchor.Center, LockAt, 100f);
        overlay.SceneObject.Add(LockHint with { Text = look.LockHint });
        if (i == 2) levels.snowmode = card.SceneObject;
        else levels.Desertmode = card.SceneObject;
    }

    static SceneObject LevelButton(SceneObject grid, PlayerSelection ps, int set, int n)
    {
        // Levels count from 1, so one is taken off first. With 9 columns, level 12 gives column 2,
        // row 1, and its centre lies at x = 85 + 340 = 425, y = -75 - 170 = -245.
        int col = (n - 1) % Columns, row = (n - 1) / Columns;
        string number = n.ToString(CultureInfo.InvariantCulture);
        var spot = Spot.TopLeft(Cell * 0.5f + col * Cell, -(LevelSize * 0.5f) - row * Cell, LevelSize, LevelSize).Hang(0.5f, 0.5f);
        var b = grid.Add(new ButtonLook("Level" + number, number, spot, UiStyle.Primary, Font: LevelFont), () => ps.SetLevelValue(n));
        // Child 1: the lock icon, shown until the set's counter reaches the level.
        var lockIcon = UiStyle.LockIcon(b.SceneObject, "Lock", UiAnchor.BottomRight, new Vector2(-8f, 8f), LevelLockSize);
        lockIcon.Node.SetSiblingIndex(1);
        // The tile starts unclickable and with its lock showing; ID carries the level number
        // within the set, not the index in the flat list.
        b.Interactable = false;
        b.SceneObject.AddComponent<LevelLock>().ID = n;
        // The level's name along the top (two lines at most), its number below, its stars along the bottom.
        var title = UiStyle.Label(b.SceneObject, "Name", World.Missions.LevelCatalog.Find(set, n)?.Title ?? "", UiAnchor.Top, new Vector2(0f, -3f), new Vector2(LevelSize - 6f, 58f), TileText);
        title.Wrap = true;
        title.RaycastTarget = false;
        if (b.SceneObject.FindChild("Label") is { } numberLabel && numberLabel.GetComponent<Text>() is { } figure)
        {
            // The number shrinks from 56 to 42 and drops 14 units to make room for the name above
            // it.
            figure.FontSize = TileNumber;
            numberLabel.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(0f, -14f);
        }
        var stars = UiStyle.Label(b.SceneObject, "Stars", "", UiAnchor.Bottom, new Vector2(-14f, 4f), new Vector2(LevelSize - 50f, 30f), TileText, UiStyle.Accent);
        stars.RaycastTarget = false;
        var tile = b.SceneObject.AddComponent<Game.Levels.LevelTileStars>();
        (tile.label, tile.set, tile.level) = (stars, set, n);
        return b.SceneObject;
    }
}

using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Services;

/// <summary>
/// The shelf that holds the promotion tiles in a menu: its frame and heading show only while at
/// least one tile has a picture, and the tiles that have one are stacked from the top without
/// gaps, so a promotion whose download failed leaves no hole and a run without promotions (no
/// network, none configured, ads removed) shows no empty shelf.
/// </summary>
public class PromoShelf : Behaviour
{
    /// <summary>The tiles, top to bottom; each a child of the shelf, centred on it horizontally.</summary>
    public PromoTile[] Tiles = [];

    /// <summary>Frame and heading, shown with the first picture; pinned to the top of the shelf and
    /// as tall as the tiles it holds.</summary>
    public SceneObject? Frame;

    /// <summary>Height of the heading above the first tile and the gap between tiles (canvas units).</summary>
    public float HeadingHeight = 56f, Gap = 20f;

    int _shownMask = -1;

    /// <summary>How many tiles show a picture.</summary>
    public int ShownCount { get; private set; }

    protected override void OnEnable() => Refresh();

    // A few flag reads a frame; pictures arrive whenever their downloads finish.
    protected override void Update() => Refresh();

    void Refresh()
    {
        int mask = 0, count = 0;
        for (int i = 0; i < Tiles.Length && i < 31; i++)
            if (Shows(Tiles[i])) { mask |= 1 << i; count++; }
        if (mask == _shownMask) return;
        _shownMask = mask;
        ShownCount = count;
        Frame?.SetActive(count > 0);

        var shelf = SceneObject.GetComponent<RectNode>();
        float height = shelf?.SizeDelta.Y ?? 0f;
        float y = height * 0.5f - HeadingHeight;
        for (int i = 0; i < Tiles.Length && i < 31; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var rect = Tiles[i].GetComponent<RectNode>();
            if (rect == null) continue;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(0f, y - rect.SizeDelta.Y * 0.5f);
            y -= rect.SizeDelta.Y + Gap;
        }
        if (Frame?.GetComponent<RectNode>() is { } frame)
        {
            frame.AnchorMin = frame.AnchorMax = frame.Pivot = new Vector2(0.5f, 1f);
            frame.AnchoredPosition = Vector2.Zero;
            frame.SizeDelta = new Vector2(frame.SizeDelta.X, height * 0.5f - y);
        }
    }

    static bool Shows(PromoTile? tile) =>
        tile != null && !tile.IsDestroyed && tile.SceneObject.ActiveSelf && tile.Picture is { Enabled: true };
}

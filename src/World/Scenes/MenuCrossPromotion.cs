using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Services;

namespace World.Scenes;

/// <summary>
/// The main menu's promotion shelf: a column of tiles at the right edge, clear of the title,
/// the buttons and the banner at the bottom. Each tile shows one promotion of the
/// cross-promotion manager and opens its link when tapped; the shelf stays hidden until a
/// picture arrives.
/// </summary>
public static class MenuCrossPromotion
{
    /// <summary>Promotions the menu has room for; the manager downloads as many.</summary>
    public const int TileCount = 3;

    public const float TileSide = 170f;
    const float Heading = 56f, Gap = 20f;
    static readonly Vector2 ShelfSize = new(250f, Heading + TileCount * (TileSide + Gap));

    /// <summary>Builds the shelf under <paramref name="menuCanvas"/>; its tiles, top to bottom.</summary>
    public static PromoShelf Build(SceneObject menuCanvas)
    {
        var shelfObj = UiBuild.Rect(menuCanvas, "CrossPromotion").Place(UiAnchor.Right, new Vector2(-36f, 20f), ShelfSize).SceneObject;
        var shelf = shelfObj.AddComponent<PromoShelf>();

        var frame = UiBuild.Image(shelfObj, "Frame", new Color(0.03f, 0.04f, 0.08f, 0.78f), 18f);
        frame.RaycastTarget = false;
        frame.RectNode!.Place(UiAnchor.Top, Vector2.Zero, new Vector2(ShelfSize.X, ShelfSize.Y));
        var heading = UiStyle.Label(frame.SceneObject, "Heading", "MORE GAMES", UiAnchor.Top, new Vector2(0f, -6f), new Vector2(ShelfSize.X, 48f), 28f, UiStyle.Accent);
        heading.Bold = true;
        frame.SceneObject.SetActive(false);
        shelf.Frame = frame.SceneObject;

        var tiles = new PromoTile[TileCount];
        for (int i = 0; i < TileCount; i++)
        {
            // Hung from the shelf's top, under the heading: the column ends above the store button.
            tiles[i] = ServicePanels.BuildPromoTile(shelfObj, i, UiAnchor.Top, new Vector2(0f, -Heading - i * (TileSide + Gap)), new Vector2(TileSide, TileSide));
        }
        shelf.Tiles = tiles;
        return shelf;
    }
}

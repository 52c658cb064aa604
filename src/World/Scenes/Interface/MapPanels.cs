/*
 * Builds the two views of the city map from the same map data and markers: a framed minimap in the
 * top right corner and an inactive full-screen map. Mini must run first, because it creates the
 * MapCanvasController that Full takes from the returned parts, so both map scripts work with one
 * controller. Each view is a MapView on an inset rectangle, driven by its own script.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Kits.Map;

namespace World.Scenes;

/// <summary>The corner minimap's parts: its frame, the map script and the controller the full map shares.</summary>
public sealed record MinimapParts(SceneObject Frame, Minimap Minimap, MapCanvasController Controller);

/// <summary>The corner minimap (always under the panels) and the full-screen city map.</summary>
public static class MapPanels
{
    static readonly Spot MiniFrame = Spot.TopRight(-30f, -30f, 380f, 380f).Hang(1f, 1f);
    static readonly LabelLook North = new("North", "N", Spot.Top(0f, -4f, 60f, 40f).Hang(0.5f, 1f), 30f, UiStyle.Accent);

    static readonly LabelLook FullTitle = new("Title", "CITY MAP", Spot.Top(0f, -30f, 800f, 90f).Hang(0.5f, 1f), 60f, UiStyle.Accent, Bold: true);
    static readonly LabelLook FullHelp = new("Help", "Wheel to zoom · drag to move", Spot.Top(0f, -100f, 800f, 40f).Hang(0.5f, 1f), 28f, UiStyle.SoftText);
    static readonly ButtonLook FullClose = new("Close", "CLOSE", Spot.TopRight(-40f, -30f, 240f, 90f).Hang(1f, 1f), UiStyle.Muted, Key.Escape);

    public static MinimapParts Mini(SceneObject ui, MapData? map, MapMarkers markers, HudNavigationSystem nav)
    {
        var frame = ui.Tile("Map", new Color(0f, 0f, 0f, 0.65f), MiniFrame, 20f);
        frame.OutlineWidth = 4f;
        frame.OutlineColor = UiStyle.PanelEdge;
        var f = frame.SceneObject;
        var view = UiBuild.Rect(f, "View");
        // The inset of 10 on each side leaves a 360 by 360 view inside the 380 frame, so the
        // border stays visible around the map.
        view.Stretch(10f, 10f, 10f, 10f);
        var mini = f.AddComponent<Minimap>();
        var mapView = view.SceneObject.AddComponent<MapView>();
        // The map may be null and is passed on as it is, so the frame and its scripts are built
        // even without map data.
        mapView.Data = map;
        mapView.Markers = markers;
        mini.View = mapView;
        mini.Navigation = nav;
        f.Add(North).Outline = true;
        var controller = f.AddComponent<MapCanvasController>();
        mini.Controller = controller;
        return new MinimapParts(f, mini, controller);
    }

    /// <summary>The full map (inactive): the city drawn over the screen, its title, help line and close button.</summary>
    public static FullMap Full(SceneObject ui, MapData? map, MapMarkers markers, MinimapParts mini, HudNavigationSystem nav, Action close)
    {
        var root = UiKit.Panel(ui, "FullMap");
        UiStyle.Dim(root, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.95f));
        var view = UiBuild.Rect(root, "View");
        // The last inset is the top one: 150 units keep the city clear of the title, help line and
        // close button.
        view.Stretch(60f, 60f, 60f, 150f);
        var mapView = view.SceneObject.AddComponent<MapView>();
        mapView.Data = map;
        mapView.Markers = markers;
        mapView.PinGoalToEdge = false;
        mapView.MinRoadWidth = 3f;
        var full = root.AddComponent<FullMap>();
        full.View = mapView;
        // Reuses the minimap's controller; adding a second one here would split the state the two
        // maps share.
        full.Controller = mini.Controller;
        full.Navigation = nav;
        root.Add(FullTitle);
        root.Add(FullHelp);
        // M, the map button's key, closes the map too.
        root.Add(FullClose, close).SceneObject.AddComponent<Game.Ui.SecondKey>().Key = Key.M;
        // Hidden only after everything is attached; the caller gets the script back and has to
        // activate its object to show the map.
        root.SetActive(false);
        return full;
    }
}

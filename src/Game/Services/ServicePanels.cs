using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Services;

/// <summary>The parts of a built rating panel, for scene set-up code and tests.</summary>
public sealed record RatingPanel(SceneObject Panel, Behaviour Handler, Button[] StarButtons, SceneObject[] Stars,
    Button FeedbackButton, Button CloseButton, SceneObject Hand, SceneObject ReviewObject);

/// <summary>
/// Builds the online services' panels from interface widgets: the update panel, the two star
/// rating panels and the cross-promotion tiles. Each panel root carries its own canvas, drawn
/// over the game, with a dimmed backdrop that takes every press while it is shown.
/// </summary>
public static class ServicePanels
{
    public const int UpdatePanelSortOrder = 20000;
    public const int RatingPanelSortOrder = 15000;

    static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    static readonly Color BoxColor = new(0.11f, 0.12f, 0.16f);
    static readonly Color Muted = new(0.3f, 0.32f, 0.38f);
    static readonly Color StarOff = new(0.42f, 0.42f, 0.48f);
    static readonly Color StarOn = new(1f, 0.78f, 0.1f);

    /// <summary>
    /// The update panel under <paramref name="parent"/> (the remote-configuration holder, so it
    /// survives loads), inactive, with "Update" and "Later". Returns the panel object to put in
    /// <see cref="RemoteConfigHolder.UpdatePanel"/>.
    /// </summary>
    public static SceneObject BuildUpdatePanel(SceneObject parent)
    {
        var panel = UiBuild.Child(parent, "UpdatePanel");
        panel.AddComponent<Canvas>().SortOrder = UpdatePanelSortOrder;
        var box = Frame(panel, new Vector2(900f, 520f));
        Title(box, "Update available");
        var body = UiBuild.Text(box, "Message", "A new version of the game is out, with fixes and new rides. Update now to get it.", 34f);
        body.Place(UiAnchor.Center, new Vector2(0f, 30f), new Vector2(800f, 160f));

        panel.AddComponent<HoldsGameTime>();
        var update = panel.AddComponent<UpdatePrompt>();
        update.Panel = panel;
        var later = UiBuild.Button(box, "Later", "Later", update.CloseButtonClick);
        later.Place(UiAnchor.Bottom, new Vector2(-190f, 70f), new Vector2(320f, 96f));
        later.GetComponent<Image>()!.Color = Muted;
        later.BoundKey = Key.Escape;
        var now = UiBuild.Button(box, "UpdateButton", "Update", update.UpdateButtonClick);
        now.Place(UiAnchor.Bottom, new Vector2(190f, 70f), new Vector2(320f, 96f));
        now.BoundKey = Key.Enter;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A five-star rating panel under <paramref name="parent"/>, inactive: the gameplay scene's
    /// (<see cref="RateUsHandler"/>) or, with <paramref name="menu"/>, the menu's
    /// (<see cref="ReviewHandling"/>). Each star button sends its analytics event
    /// "rate_star_N" and then its fill amount N ÷ 5. The review requester sits beside the panel,
    /// not in it, so closing the panel does not cut the review flow short.
    /// </summary>
    public static RatingPanel BuildRatingPanel(SceneObject parent, bool menu = false)
    {
        var panel = UiBuild.Child(parent, menu ? "ReviewPanel" : "RateUsPanel");
        panel.AddComponent<Canvas>().SortOrder = RatingPanelSortOrder;
        var box = Frame(panel, new Vector2(960f, 600f));
        Title(box, "Enjoying the ride?");
        UiBuild.Text(box, "Message", "Tap the stars to rate us.", 34f).Place(UiAnchor.Top, new Vector2(0f, -150f), new Vector2(820f, 56f));

        var reviewObject = UiBuild.Child(parent, "ReviewObject");
        reviewObject.AddComponent<ReviewManager>();
        reviewObject.SetActive(false);

        var buttons = new Button[5];
        var lit = new SceneObject[5];
        Behaviour handler = menu ? panel.AddComponent<ReviewHandling>() : panel.AddComponent<RateUsHandler>();
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var slot = UiBuild.Image(box, $"Star{n}", Color.Clear);
            slot.Place(UiAnchor.Center, new Vector2((i - 2) * 140f, 0f), new Vector2(120f, 120f));
            var off = UiBuild.Text(slot.SceneObject, "Empty", "★", 110f);
            off.Stretch();
            off.Color = StarOff;
            var on = UiBuild.Text(slot.SceneObject, "Lit", "★", 110f);
            on.Stretch();
            on.Color = StarOn;
            on.SceneObject.SetActive(false);
            lit[i] = on.SceneObject;

            var button = slot.SceneObject.AddComponent<Button>();
            button.ColorTransition = false;
            float amount = n / 5f;
            string eventName = $"rate_star_{n}";
            if (handler is RateUsHandler r) button.OnClick.AddListener(() => { r.StarClick(eventName); r.FillStars(amount); });
            else if (handler is ReviewHandling h) button.OnClick.AddListener(() => { h.StarClick(eventName); h.FillStars(amount); });
            buttons[i] = button;
        }

        var hand = UiBuild.Image(box, "Hand", StarOn);
        hand.Shape = ImageShape.TriangleUp;
        hand.RaycastTarget = false;
        hand.Place(UiAnchor.Center, new Vector2(2 * 140f, -100f), new Vector2(48f, 48f));

        Action letter, close;
        if (handler is RateUsHandler rh) { letter = rh.LetterClick; close = rh.ClosePanel; rh.Hand = hand.SceneObject; rh.ReviewPanelObject = panel; rh.ReviewObject = reviewObject; rh.AllStars = lit; }
        else
        {
            var mh = (ReviewHandling)handler;
            letter = mh.LetterClick; close = mh.ClosePanel; mh.Hand = hand.SceneObject; mh.ReviewPanelObject = panel; mh.ReviewObject = reviewObject; mh.AllStars = lit;
        }

        var feedback = UiBuild.Button(box, "Feedback", "Send feedback", () => { letter(); close(); }, 32f);
        feedback.Place(UiAnchor.Bottom, new Vector2(-190f, 60f), new Vector2(320f, 88f));
        feedback.GetComponent<Image>()!.Color = Muted;
        var closeButton = UiBuild.Button(box, "Close", "Not now", close, 32f);
        closeButton.Place(UiAnchor.Bottom, new Vector2(190f, 60f), new Vector2(320f, 88f));
        closeButton.GetComponent<Image>()!.Color = Muted;
        closeButton.BoundKey = Key.Escape;

        panel.SetActive(false);
        return new RatingPanel(panel, handler, buttons, lit, feedback, closeButton, hand.SceneObject, reviewObject);
    }

    /// <summary>
    /// A promotion tile under <paramref name="parent"/> (inside a canvas) showing promotion
    /// <paramref name="cpId"/>: the picture with its button and a "NEW" badge as first child.
    /// </summary>
    public static PromoTile BuildPromoTile(SceneObject parent, int cpId, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var tile = UiBuild.Child(parent, $"Promo{cpId}");
        tile.AddComponent<RectNode>().Place(anchor, position, size);
        var picture = UiBuild.Image(tile, "Picture", Color.White, 12f);
        picture.Stretch();
        picture.PreserveAspect = true;
        var badge = UiBuild.Image(picture.SceneObject, "Badge", new Color(0.9f, 0.2f, 0.25f), 10f);
        badge.RaycastTarget = false;
        badge.Place(UiAnchor.TopRight, new Vector2(-8f, -8f), new Vector2(84f, 40f));
        UiBuild.Text(badge.SceneObject, "Label", "NEW", 26f).Stretch().Bold = true;
        badge.SceneObject.SetActive(false);

        var button = picture.SceneObject.AddComponent<Button>();
        var loader = tile.AddComponent<PromoTile>();
        loader.CpID = cpId;
        loader.Picture = picture;
        button.OnClick.AddListener(loader.OpenLink);
        return loader;
    }

    static SceneObject Frame(SceneObject panel, Vector2 size)
    {
        UiBuild.Image(panel, "Backdrop", Backdrop).Stretch();
        var box = UiBuild.Image(panel, "Box", BoxColor, 28f);
        box.Place(UiAnchor.Center, Vector2.Zero, size);
        return box.SceneObject;
    }

    static void Title(SceneObject box, string text)
    {
        var title = UiBuild.Text(box, "Title", text, 52f);
        title.Bold = true;
        title.Place(UiAnchor.Top, new Vector2(0f, -80f), new Vector2(820f, 80f));
    }
}

using System.Collections;
using Engine.App;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;

namespace Game.Services;

/// <summary>
/// A promotion tile: shows promotion <see cref="CpID"/>'s picture once there is one (the
/// manager's copy, or its own download) and opens the promotion's link when tapped. Without a
/// picture it stays invisible and cannot be tapped; after the remove-ads grant it hides itself.
/// </summary>
public class PromoTile : Behaviour
{
    /// <summary>Set to 1 by the remove-ads grant; hides the tiles.</summary>
    public const string RemoveAdsKey = "removeads";

    /// <summary>Index into the manager's promotions.</summary>
    public int CpID;

    /// <summary>Shows the picture; carries the tile's button and has a decoration as first child.</summary>
    public Image? Picture;

    string link = "";

    /// <summary>The link known when the tile started.</summary>
    public string StartLink => link;

    protected override void Start()
    {
        if (PersistentStore.Current.GetInt(RemoveAdsKey, 0) == 1)
        {
            SceneObject.SetActive(false);
            return;
        }
        Hide();
        var p = Promotion();
        if (p == null)
        {
            // A build without promotions configured is not a fault: the tile just stays hidden.
            if (RunServices.Live<CrossPromotion>(SceneObject.Scene) is { HasPromotions: false }) return;
            Log.Warning($"Promotion tile {CpID}: no such promotion (no manager, or the number is out of range).");
            return;
        }
        if (p.CpTexture != null) Show(p.CpTexture);
        else StartCoroutine(DownloadPicture(p));
        if (string.IsNullOrEmpty(p.Link)) StartCoroutine(DownloadLink(p));
        else link = p.Link;
    }

    CrossPromotion.Links? Promotion()
    {
        var manager = RunServices.Live<CrossPromotion>(SceneObject.Scene);
        return manager == null || manager.IsDestroyed ? null : manager.Promotion(CpID);
    }

    void Hide()
    {
        if (Picture == null) return;
        Picture.Enabled = false;
        if (Picture.GetComponent<Button>() is { } button) button.Interactable = false;
    }

    void Show(Sprite picture)
    {
        if (Picture == null || Picture.IsDestroyed) return;
        Picture.Sprite = picture;
        Picture.Enabled = true;
        if (Picture.GetComponent<Button>() is { } button) button.Interactable = true;
        var children = Picture.Node.Children;
        if (children.Count > 0) children[0].Owner.SetActive(true);
    }

    IEnumerator DownloadPicture(CrossPromotion.Links p)
    {
        while (!p.PictureDone) yield return null; // the manager downloads each picture once
        if (p.CpTexture is { } picture) Show(picture);
    }

    IEnumerator DownloadLink(CrossPromotion.Links p)
    {
        var request = CrossPromotion.TextRequest(p.TextUrl, CrossPromotion.MaxLinkTextBytes);
        yield return request;
        if (CrossPromotion.TakeLink(request, CpID) is { } value) p.Link = value;
    }

    /// <summary>The tile's button: opens the promotion's link when it is an http or https address.</summary>
    public void OpenLink()
    {
        var target = Promotion()?.Link ?? "";
        Log.Info("link is " + CrossPromotion.ForLog(target));
        if (!CrossPromotion.IsOpenable(target))
        {
            Log.Warning($"Promotion tile {CpID}: no valid link to open.");
            return;
        }
        Application.OpenURL(target.Trim());
    }
}

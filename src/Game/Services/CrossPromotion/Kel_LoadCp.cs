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
public class Kel_LoadCp : Behaviour
{
    /// <summary>Set to 1 by the remove-ads grant; hides the tiles.</summary>
    public const string RemoveAdsKey = "removeads";

    /// <summary>Index into the manager's promotions.</summary>
    public int CpID;

    /// <summary>Shows the picture; carries the tile's button and has a decoration as first child.</summary>
    public Image? YourRawImage;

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
            if (Kel_cpManager.instance is { IsDestroyed: false, HasPromotions: false }) return;
            Log.Warning($"Promotion tile {CpID}: no such promotion (no manager, or the number is out of range).");
            return;
        }
        if (p.CpTexture != null) Show(p.CpTexture);
        else StartCoroutine(DownloadPicture(p));
        if (string.IsNullOrEmpty(p.Link)) StartCoroutine(DownloadLink(p));
        else link = p.Link;
    }

    Kel_cpManager.Links? Promotion()
    {
        var manager = Kel_cpManager.instance;
        return manager == null || manager.IsDestroyed ? null : manager.Promotion(CpID);
    }

    void Hide()
    {
        if (YourRawImage == null) return;
        YourRawImage.Enabled = false;
        if (YourRawImage.GetComponent<Button>() is { } button) button.Interactable = false;
    }

    void Show(Sprite picture)
    {
        if (YourRawImage == null || YourRawImage.IsDestroyed) return;
        YourRawImage.Sprite = picture;
        YourRawImage.Enabled = true;
        if (YourRawImage.GetComponent<Button>() is { } button) button.Interactable = true;
        var children = YourRawImage.Node.Children;
        if (children.Count > 0) children[0].Owner.SetActive(true);
    }

    IEnumerator DownloadPicture(Kel_cpManager.Links p)
    {
        var request = Kel_cpManager.PictureRequest(p.ImageUrl);
        yield return request;
        if (Kel_cpManager.TakePicture(request, CpID) is not { } picture) yield break;
        p.CpTexture = picture;
        Show(picture);
    }

    IEnumerator DownloadLink(Kel_cpManager.Links p)
    {
        var request = Kel_cpManager.TextRequest(p.TextUrl, Kel_cpManager.MaxLinkTextBytes);
        yield return request;
        if (Kel_cpManager.TakeLink(request, CpID) is { } value) p.Link = value;
    }

    /// <summary>The tile's button: opens the promotion's link when it is an http or https address.</summary>
    public void OpenLink()
    {
        var target = Promotion()?.Link ?? "";
        Log.Info("link is " + Kel_cpManager.ForLog(target));
        if (!Kel_cpManager.IsOpenable(target))
        {
            Log.Warning($"Promotion tile {CpID}: no valid link to open.");
            return;
        }
        Application.OpenURL(target.Trim());
    }
}

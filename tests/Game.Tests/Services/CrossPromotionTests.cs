/*
 * Runs CrossPromotion, its tiles and the shelf against a local test server that gives both sound
 * and bad answers. Serve maps the pictures and link texts and returns the matching records; Build
 * loads a menu scene with one manager and the tiles asked for. The tests then step the host until
 * the downloads are in and check pictures, links, taps and request counts. The link records are
 * shared by the manager and the tiles, so a test can read results from them or change them.
 */
using Engine.Net;
using Engine.Scene;
using Engine.Ui;
using Game.Services;

namespace Game.Tests.Services;

public class CrossPromotionTests : IDisposable
{
    readonly ServiceWorld _w = new();
    /// <summary>
    /// Sixty-four bytes for 4 × 4 pixels of four channels. The cast wraps past 255, so index 52
    /// gives 260 - 256 = 4; the varied values make a swapped channel or row show up when the
    /// decoded pixels are compared.
    /// </summary>
    readonly byte[] _pixels = Enumerable.Range(0, 4 * 4 * 4).Select(i => (byte)(i * 5)).ToArray();

    public void Dispose() => _w.Dispose();

    // Promotion 0 is sound; 1's picture address answers with an error page; 2's picture is too
    // big and its link is script; 3's link is a local file; 4's link text comes with a 404.
    CrossPromotion.Links[] Serve()
    {
        var s = _w.Server;
        var png = Png.Encode(4, 4, _pixels);
        s.Map("p0.png", png, contentType: "image/png");
        // The spaces and line break are there to be trimmed: the tests expect the bare address.
        s.MapText("p0.txt", "  https://apps.example/racer\n");
        s.MapText("p1.png", "<html>Internal Server Error</html>", status: 500);
        s.MapText("p1.txt", "https://apps.example/boats");
        // The data begins as a valid PNG and is ten bytes over the limit, so it is the length that
        // gets it refused, not its format.
        var huge = new byte[HttpFetch.MaxPictureBytes + 10];
        png.CopyTo(huge, 0);
        s.Map("p2.png", huge, contentType: "image/png");
        s.MapText("p2.txt", "javascript:alert(document.cookie)");
        s.Map("p3.png", png, contentType: "image/png");
        s.MapText("p3.txt", "file:///etc/passwd");
        s.Map("p4.png", png, contentType: "image/png");
        s.MapText("p4.txt", "https://evil.example/", status: 404);
        return Enumerable.Range(0, 5).Select(i => new CrossPromotion.Links
        {
            name = $"promo {i}",
            ImageUrl = s.Url($"p{i}.png"),
            TextUrl = s.Url($"p{i}.txt"),
        }).ToArray();
    }

    (CrossPromotion manager, List<PromoTile> tiles) Build(CrossPromotion.Links[] links, params int[] tileIds)
    {
        // Load runs the callback before it returns, so manager is set by the time it is handed
        // back. The links go in there too, before the first step, and a tile id is an index into
        // them.
        CrossPromotion manager = null!;
        var tiles = new List<PromoTile>();
        _w.Host.Load("Menu", s =>
        {
            manager = s.CreateObject("CrossPromotion").AddComponent<CrossPromotion>();
            manager._links = links;
            var canvas = UiBuild.Canvas(s, "Menu Canvas");
            foreach (var id in tileIds) tiles.Add(ServicePanels.BuildPromoTile(canvas.SceneObject, id, UiAnchor.Center, new(id * 200f, 0f), new(180f, 180f)));
        });
        return (manager, tiles);
    }

    /// <summary>
    /// Counts requests that reached the server, pictures and texts together. A request is counted
    /// whether or not its answer has been handled, so callers step a little further or wait for
    /// another condition as well.
    /// </summary>
    bool Downloaded(CrossPromotion.Links[] links, int requests) =>
        links.Sum(l => _w.Server.Hits(new Uri(l.ImageUrl).AbsolutePath) + _w.Server.Hits(new Uri(l.TextUrl).AbsolutePath)) >= requests;

    /// <summary>
    /// A tile counts as shown when its picture, its button and its first child are all on, so a
    /// half-revealed tile does not pass. It relies on the tile's first child being the part that is
    /// switched with the picture.
    /// </summary>
    static bool Visible(PromoTile tile) =>
        tile.Picture!.Enabled && tile.Picture.GetComponent<Button>()!.Interactable && tile.Picture.Node.Children[0].Owner.ActiveSelf;

    [Fact]
    public void Tiles_fill_from_the_server_and_only_sound_pictures_and_http_links_are_taken()
    {
        var links = Serve();
        var (_, tiles) = Build(links, 0, 1, 2, 3, 4);
        // The manager fetches each picture once and the tiles wait for it; links are asked for by both.
        Assert.True(_w.StepUntil(() => Downloaded(links, 15) && links.All(l => l.PictureDone) && tiles.All(t => !t.Picture!.Enabled || Visible(t)), 15));
        _w.Host.Step(3);
        Assert.All(links, l => Assert.Equal(1, _w.Server.Hits(new Uri(l.ImageUrl).AbsolutePath)));

        // Tiles 3 and 4 show although their links were refused: the picture and the link are
        // judged separately.
        Assert.Equal([true, false, false, true, true], tiles.Select(Visible).ToArray());
        Assert.Equal(4, tiles[0].Picture!.Sprite!.Width);
        Assert.Equal(_pixels, links[0].CpTexture!.Pixels);
        Assert.Null(links[1].CpTexture);
        Assert.Null(links[2].CpTexture);
        // Promotion 1 keeps its link despite the failed picture, while the script, the local file
        // and the 404 text all leave an empty link.
        Assert.Equal(["https://apps.example/racer", "https://apps.example/boats", "", "", ""], links.Select(l => l.Link).ToArray());
        Assert.DoesNotContain(_w.Lines, l => l.Text.Contains("Internal Server Error"));
    }

    [Fact]
    public void Pictures_past_the_promotion_size_are_refused_from_their_header_each_fetched_once()
    {
        // Three pictures at the decoder's own limit: a few kilobytes each, 64 MB each if decoded.
        var big = Png.Encode(4096, 4096, new byte[4096 * 4096 * 4]);
        var links = Enumerable.Range(0, 3).Select(i =>
        {
            _w.Server.Map($"big{i}.png", big, contentType: "image/png");
            // Nothing is mapped at none.txt, so these promotions get no link and the test is about
            // pictures alone.
            return new CrossPromotion.Links { ImageUrl = _w.Server.Url($"big{i}.png"), TextUrl = _w.Server.Url("none.txt") };
        }).ToArray();
        var (_, tiles) = Build(links, 0, 1, 2);
        Assert.True(_w.StepUntil(() => links.All(l => l.PictureDone), 15));
        _w.Host.Step(3);

        Assert.All(links, l => Assert.Null(l.CpTexture));
        Assert.All(tiles, t => Assert.False(t.Picture!.Enabled));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, _w.Server.Hits($"big{i}.png")));
        // One report for each picture; a retry would raise the count.
        Assert.Equal(3, _w.Problems.Count(p => p.Contains("out of range")));
    }

    [Fact]
    public void A_tap_opens_only_an_absolute_http_or_https_link_as_one_address()
    {
        var links = Serve();
        var (_, tiles) = Build(links, 0, 3, 4);
        // Thirteen requests are five pictures, five link texts for the manager and three for the
        // tiles.
        Assert.True(_w.StepUntil(() => Downloaded(links, 13), 15));
        _w.Host.Step(3);

        foreach (var t in tiles) t.Picture!.GetComponent<Button>()!.SimulateClick();
        // Even a link that slipped into the record some other way is refused at the tap.
        links[3].Link = "javascript:alert(1)";
        // tiles[1] belongs to promotion 3, because Build was given the ids 0, 3 and 4.
        tiles[1].OpenLink();
        links[3].Link = "apps.example/no-scheme";
        tiles[1].OpenLink();

        Assert.Equal(["https://apps.example/racer"], _w.Opener.Opened.Select(u => u.AbsoluteUri).ToArray());
        Assert.Contains(_w.Lines, l => l.Text == "link is https://apps.example/racer");
        // Two refusals come from the clicks on promotions 3 and 4, and two from the direct calls
        // with the altered link.
        Assert.Equal(4, _w.Problems.Count(p => p.Contains("no valid link")));
    }

    [Fact]
    public void A_tile_that_starts_after_the_downloads_shows_the_cached_picture_without_asking_again()
    {
        var links = Serve();
        var (manager, first) = Build(links, 0);
        Assert.True(_w.StepUntil(() => links[0].CpTexture != null && links[0].Link != "" && Visible(first[0])));
        // Taken once the first tile is complete, so any further request for this promotion raises
        // the sum compared at the end.
        int hits = _w.Server.Hits("p0.png") + _w.Server.Hits("p0.txt");

        // Two more tiles for the same promotion, in the next scene; the manager survives it.
        var later = new List<PromoTile>();
        _w.Host.Load("Menu again", s =>
        {
            var canvas = UiBuild.Canvas(s, "Canvas").SceneObject;
            later.Add(ServicePanels.BuildPromoTile(canvas, 0, UiAnchor.Left, default, new(100f, 100f)));
            later.Add(ServicePanels.BuildPromoTile(canvas, 0, UiAnchor.Right, default, new(100f, 100f)));
        });
        // One step is enough, since the new tiles take picture and link from the manager's records
        // and wait for no answer.
        _w.Host.Step();

        Assert.Same(manager, _w.Host.Scenes.PersistentScene.Service<CrossPromotion>());
        Assert.All(later, t => Assert.True(Visible(t)));
        Assert.All(later, t => Assert.Equal("https://apps.example/racer", t.StartLink));
        Assert.Equal(hits, _w.Server.Hits("p0.png") + _w.Server.Hits("p0.txt"));
    }

    [Fact]
    public void The_shelf_appears_with_the_first_picture_and_stacks_the_tiles_that_have_one_without_a_gap()
    {
        var links = Serve();
        PromoShelf shelf = null!;
        _w.Host.Load("Menu", s =>
        {
            s.CreateObject("CrossPromotion").AddComponent<CrossPromotion>()._links = links;
            var canvas = UiBuild.Canvas(s, "Menu Canvas").SceneObject;
            var shelfObj = UiBuild.Rect(canvas, "Shelf").Place(UiAnchor.Right, default, new(240f, 716f)).SceneObject;
            shelf = shelfObj.AddComponent<PromoShelf>();
            var frame = UiBuild.Image(shelfObj, "Frame", Engine.Mathematics.Color.Black);
            frame.SceneObject.SetActive(false);
            shelf.Frame = frame.SceneObject;
            // Promotion 1's picture is an error page: the tile under it moves up into its place.
            shelf.Tiles = new[] { 0, 1, 3 }.Select(i => ServicePanels.BuildPromoTile(shelfObj, i, UiAnchor.Center, new(0f, -i * 220f), new(200f, 200f))).ToArray();
        });
        _w.Host.Step();
        Assert.False(shelf.Frame!.ActiveSelf);

        // Two tiles are expected from three, for promotions 0 and 3.
        Assert.True(_w.StepUntil(() => shelf.ShownCount == 2 && Downloaded(links, 12)));
        _w.Host.Step(3);
        Assert.Equal(2, shelf.ShownCount);
        Assert.True(shelf.Frame.ActiveSelf);
        float Y(int tile) => shelf.Tiles[tile].GetRect().AnchoredPosition.Y;
        // The shelf is 716 high, so its top is at 358 from the centre. Less 56 for the heading
        // space and 100 for half a tile, the first tile's centre is at 202.
        Assert.Equal(716f / 2 - 56f - 100f, Y(0), 3);
        // Index 2 is promotion 3. It sits one 220 step lower, at -18, which is the place promotion
        // 1 would have had.
        Assert.Equal(Y(0) - 220f, Y(2), 3);
        // The frame covers the two tiles shown and not all three: 56 + 440 = 496.
        Assert.Equal(56f + 2 * 220f, shelf.Frame.GetComponent<RectNode>()!.SizeDelta.Y, 3);
    }

    [Fact]
    public void After_the_remove_ads_grant_the_tiles_hide_but_the_manager_still_downloads()
    {
        // Stored before the scene loads, so the tiles find the grant when they start.
        _w.Store.SetInt("removeads", 1);
        var links = Serve();
        var (_, tiles) = Build(links, 0, 1);
        _w.Host.Step();
        Assert.All(tiles, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.True(_w.StepUntil(() => links[0].CpTexture != null));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_a_tile_without_a_promotion_stays_hidden()
    {
        var links = Serve();
        // Serve gives promotions 0 to 4, so id 9 has no record.
        var (manager, tiles) = Build(links, 9);
        _w.Host.Step();
        Assert.False(tiles[0].Picture!.Enabled);
        Assert.Contains(_w.Problems, p => p.Contains("Promotion tile 9"));

        CrossPromotion copy = null!;
        _w.Host.Load("Other", s => copy = s.CreateObject("Copy").AddComponent<CrossPromotion>());
        _w.Host.Step();
        Assert.Same(manager, _w.Host.Scenes.PersistentScene.Service<CrossPromotion>());
        // The newcomer gives way because a manager is already registered in the persistent scene.
        Assert.True(copy.SceneObject.IsDestroyed);
    }
}

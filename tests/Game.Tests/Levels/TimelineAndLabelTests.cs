/*
 * Drives level presentation code and checks the visible result: a timeline that moves a camera and
 * switches a prop, arrows laid along a path, and the text of clocks and countdowns. The scene
 * tests build their objects inside host.Load and keep references to them for the checks. The
 * timeline test is one running sequence, so each position it expects depends on the steps already
 * taken. The label tests call static formatters and need no host.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scene;
using Game.Levels;
using Kits.Timeline;

namespace Game.Tests.Levels;

public class TimelineAndLabelTests
{
    [Fact]
    public void A_camera_track_passes_through_its_keys_holds_after_the_last_and_the_player_stops_at_the_end()
    {
        // At 0.02 s a frame, 50 steps make one second of track time.
        using var host = new HeadlessHost { FrameTime = 0.02f };
        SceneObject cam = null!, prop = null!;
        TimelinePlayer player = null!;
        host.Load("Cut", s =>
        {
            cam = s.CreateObject("Camera");
            prop = s.CreateObject("Sign");
            // The sign starts inactive, so its appearing later is the activation track's doing.
            prop.SetActive(false);
            player = s.CreateObject("Director").AddComponent<TimelinePlayer>();
            var asset = new TimelineAsset();
            asset.AddTransform(cam.Node)
                .KeyLooking(0f, new Vector3(0f, 2f, -10f), Vector3.Zero)
                .KeyLooking(1f, new Vector3(10f, 2f, 0f), Vector3.Zero)
                .KeyLooking(3f, new Vector3(0f, 2f, 10f), Vector3.Zero);
            // The last argument acts as an end time: the sign is off again at 2.2 s, which a
            // two-second length starting at 0.5 would not allow.
            asset.AddActivation(prop, 0.5f, 2f);
            player.playableAsset = asset;
        });
        int stops = 0;
        player.Stopped.AddListener(() => stops++);
        Assert.Equal(3.0, player.Duration, 3);

        player.Play();
        // Play applies the first key at once, before a frame has run.
        Assert.Equal(new Vector3(0f, 2f, -10f), cam.Node.Position);
        host.Step(50); // 1 s
        Assert.True(Vector3.Distance(new Vector3(10f, 2f, 0f), cam.Node.Position) < 0.05f);
        Assert.True(Vector3.Dot(cam.Node.Forward, Vector3.Normalize(-cam.Node.Position)) > 0.99f, "looks at the origin");
        Assert.True(prop.ActiveSelf);
        // 110 steps in all, 2.2 s: past the sign's window but before the last key.
        host.Step(60);
        Assert.False(prop.ActiveSelf);
        // 155 steps are 3.1 s, just past the last key at 3 s, so playback has ended by itself.
        host.Step(45);
        Assert.Equal(new Vector3(0f, 2f, 10f), cam.Node.Position);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, stops);
        host.Step(10);
        Assert.Equal(new Vector3(0f, 2f, 10f), cam.Node.Position);

        // Stopped half way, the track gives back what it switched.
        player.Play();
        host.Step(40);
        Assert.True(prop.ActiveSelf);
        player.Stop();
        Assert.False(prop.ActiveSelf);
        Assert.Equal(2, stops);
    }

    /// <summary>
    /// The count is length / 5, rounded: 12 gives 2.4 and so 2 arrows, at 0.9 * 1/2 and 0.9 * 2/2
    /// of the segment.
    /// </summary>
    public static TheoryData<float, float[]> Segments => new()
    {
        { 12f, [0.45f, 0.9f] },
        { 12.5f, [0.45f, 0.9f] }, // 2.5 arrows round to 2
        { 2f, [0.5f] },           // too short for one: one at the middle
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Arrows_are_laid_over_the_first_90_percent_of_each_segment(float length, float[] at)
    {
        using var host = new HeadlessHost();
        PathVisual path = null!;
        SceneObject template = new("Arrow");
        host.Load("Arrows", s =>
        {
            var holder = s.CreateObject("Route");
            path = s.CreateObject("Path", holder.Node).AddComponent<PathVisual>();
            path.ArrowPrefabs = template;
        });
        path.GenerateNewPoint(Vector3.Zero);
        path.GenerateNewPoint(new Vector3(0f, 0f, length));
        Assert.Equal(["0", "1"], path.Node.Children.Select(c => c.Owner.Name));
        path.GenerateArrows();
        var container = path.ArrowContainer!;
        Assert.Equal("Arrows", container.Name);
        Assert.Same(path.Node.Parent, container.Node.Parent);
        // The segment runs from the origin along Z, so Z over length is the fraction travelled.
        var placed = container.Node.Children.Select(c => c.Position.Z / length).ToArray();
        Assert.Equal(at.Length, placed.Length);
        for (int i = 0; i < at.Length; i++) Assert.Equal(at[i], placed[i], 3);
        Assert.All(container.Node.Children, c => Assert.True(Vector3.Dot(c.Forward, Vector3.UnitZ) > 0.99f));
    }

    /// <summary>
    /// 61.25 s splits into 1 minute, 1 second and 250 ms; a negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(179.5f, "02:59:500")]
    [InlineData(61.25f, "01:01:250")]
    [InlineData(0.125f, "00:00:125")]
    [InlineData(-0.2f, "00:00:000")]
    public void The_mission_clock_reads_minutes_seconds_and_milliseconds(float seconds, string shown) =>
        Assert.Equal(shown, TimeController.FormatTime(seconds));

    /// <summary>
    /// Rounding is to the nearest second, not up, so 0.2 already shows 0 while time remains.
    /// </summary>
    [Theory]
    [InlineData(CallAutoAccept.Pattern, 6.6f, "Auto Accept in (7)")]
    [InlineData(CallAutoAccept.Pattern, 0.2f, "Auto Accept in (0)")]
    [InlineData(AdLoadCountdown.Pattern, 3.4f, "Closes in (3)")]
    public void Countdown_labels_round_to_whole_seconds(string pattern, float seconds, string shown) =>
        Assert.Equal(shown, CountdownLabel.Format(pattern, seconds));
}

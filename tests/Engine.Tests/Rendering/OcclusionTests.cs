using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class OcclusionTests
{
    /// <summary>
    /// A camera at the origin looking along +z (60° lens, 16:9) and a wall 10 m ahead, 20 m wide,
    /// from the ground to 8 m: what is wholly behind it is hidden, anything that could show past
    /// an edge, over the top, through a gap or in front of it is not, nor is a box across the near plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 30f, 2f, true)]     // well behind the middle of the wall
    [InlineData(0f, 2f, 10.3f, 0.5f, false)] // touching the wall's far face: nearer than the face's far corners
    [InlineData(0f, 2f, 5f, 1f, false)]      // in front of it
    [InlineData(0f, 12f, 30f, 2f, true)]     // higher, but still below the sight line over the top (19.7 m there)
    [InlineData(0f, 24f, 30f, 2f, false)]    // above that line, seen over the wall
    [InlineData(32f, 2f, 30f, 2f, false)]    // past the sight line by its end, seen beside it
    [InlineData(-31.5f, 2f, 30f, 0.5f, false)] // seen through the 1 m gap to the second wall
    [InlineData(0f, 2f, 0f, 3f, false)]      // around the camera, across the near plane
    public void A_box_is_hidden_only_when_a_wall_covers_all_of_it_from_nearer(float x, float y, float z, float half, bool hidden)
    {
        var walls = new Occluders();
        walls.AddBox([new(-10f, 10f), new(10f, 10f), new(10f, 10.5f), new(-10f, 10.5f)], 0f, 8f);
        walls.AddBox([new(-40f, 10f), new(-11f, 10f), new(-11f, 10.5f), new(-40f, 10.5f)], 0f, 8f);
        var buffer = new OcclusionBuffer();
        var eye = new Vector3(0f, 1.5f, 0f);
        buffer.Prepare(walls, Matrix4x4.CreateTranslation(-eye), 60f, 16f / 9f, 0.3f, 400f);
        Assert.True(buffer.Active);
        Assert.Equal(hidden, buffer.Hides(new Bounds(new Vector3(x, y, z), new Vector3(half * 2f))));
    }

    [Fact]
    public void Without_occluders_or_out_of_reach_nothing_is_hidden()
    {
        var buffer = new OcclusionBuffer();
        buffer.Prepare(new Occluders(), Matrix4x4.Identity, 60f, 16f / 9f, 0.3f, 400f);
        Assert.False(buffer.Hides(new Bounds(new Vector3(0f, 0f, 50f), Vector3.One)));
        var far = new Occluders();
        far.AddBox([new(-10f, 500f), new(10f, 500f), new(10f, 501f), new(-10f, 501f)], 0f, 8f);
        buffer.Prepare(far, Matrix4x4.Identity, 60f, 16f / 9f, 0.3f, 400f);
        Assert.False(buffer.Hides(new Bounds(new Vector3(0f, 2f, 600f), Vector3.One)));
    }
}

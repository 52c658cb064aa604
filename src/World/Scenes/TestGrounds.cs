using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace World.Scenes;

/// <summary>Pieces the test grounds share.</summary>
public static class TestGrounds
{
    /// <summary>
    /// A flat square field of <paramref name="side"/> metres centred on the origin, its texture
    /// repeated <paramref name="tiles"/> times along each side, on a box collider whose top is y = 0.
    /// </summary>
    public static SceneObject Field(Engine.Scene.Scene scene, float side, float tiles, Material material)
    {
        var ground = scene.CreateObject("Ground");
        var plane = Mesh.CreatePlane(side, side, 4, 4);
        var uv = new Vector2[plane.VertexCount];
        plane.UVs.CopyTo(uv);
        for (int i = 0; i < uv.Length; i++) uv[i] *= tiles;
        plane.SetUVs(uv);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = plane;
        renderer.SharedMaterial = material;
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(side, 1f, side);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return ground;
    }
}

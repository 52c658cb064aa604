using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Game.Cameras;

/// <summary>
/// The showroom turntable: <see cref="target"/> turns on its own at <see cref="speed"/>, or with
/// the pointer's horizontal drag (one degree per five pixels) outside the main menu, and
/// <see cref="camObj"/> (the camera's orbit pivot) follows its rotation smoothly.
/// </summary>
public sealed class CameraRotation : Behaviour
{
    public const float PixelsPerDegree = 5f;
    public const float FollowRate = 10f;

    public Node? camObj;
    public Node? target;
    /// <summary>Automatic turn, degrees per second.</summary>
    public float speed;
    public Vector2 prevPos;
    public bool isMainMenu;

    public void ExitMainMenu(bool value) => isMainMenu = value;

    protected override void Update()
    {
        if (camObj == null || target == null) return;
        float dt = GameTime.DeltaTime;
        camObj.Rotation = MathX.Slerp(camObj.Rotation, target.Rotation, dt * FollowRate);

        if (!isMainMenu && Input.GetMouseButtonDown(0))
            prevPos = Input.MousePosition;
        else if (!isMainMenu && Input.GetMouseButton(0))
        {
            var pos = Input.MousePosition;
            target.Rotate(new Vector3(0f, (pos.X - prevPos.X) / PixelsPerDegree, 0f));
            prevPos = pos;
        }
        else target.Rotate(new Vector3(0f, speed * dt, 0f));
    }
}

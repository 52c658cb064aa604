/*
 * Runs a canvas in a headless host and plays pointer input on it for the UI tests. The constructor
 * sets the window size, loads a scene with the caller's widgets under the canvas and steps one
 * frame; the pointer helpers then change the input and step again, so their effect can be checked
 * on return. The window size is static in Application, so the fixture must be disposed to restore
 * it.
 */
using System.Numerics;
using Engine.App;
using Engine.Hosting;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A headless host with one canvas, at a chosen window size (restored afterwards).</summary>
sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before
    /// SetScreen changes it.
    /// </summary>
    readonly int _savedWidth = Application.ScreenWidth, _savedHeight = Application.ScreenHeight;

    public UiFixture(Action<SceneObject> build, int width = 1920, int height = 1080)
    {
        SetScreen(width, height);
        Host = new HeadlessHost();
        Host.Load("Ui", scene =>
        {
            Canvas = UiBuild.Canvas(scene, "Canvas");
            build(Canvas.SceneObject);
        });
        Host.Step(); // first frame: starts the canvas
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public UiEventSystem Events => UiEventSystem.For(Host.Scenes);

    public static void SetScreen(int width, int height)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
    }

    public void MoveTo(Vector2 position)
    {
        Host.Input.SetPointer(position);
        Host.Step();
    }

    public void Down(Vector2 position)
    {
        // Position and button are both set before the single step, so the press is handled at the
        // new position within one frame.
        Host.Input.SetPointer(position);
        Host.Input.SetPointerButton(Engine.Input.PointerButton.Left, true);
        Host.Step();
    }

    public void Up(Vector2 position)
    {
        Host.Input.SetPointer(position);
        Host.Input.SetPointerButton(Engine.Input.PointerButton.Left, false);
        Host.Step();
    }

    public void Click(Component widget) => Host.Click(Center(widget));

    public static Vector2 Center(Component widget) => RectNode.ScreenRectOf(widget.SceneObject).Center;

    public void Dispose()
    {
        Host.Dispose();
        SetScreen(_savedWidth, _savedHeight);
    }
}

using System.Collections;
using System.Numerics;
using Engine.Scene;
using Engine.Time;

namespace Game.Cameras;

/// <summary>
/// Keeps a scene's fans and rotors turning about their own forward axis at
/// <see cref="rotateZSpeed"/> degrees per second (one turn in 3.6 s by default), one routine each.
/// </summary>
public sealed class WindController : Behaviour
{
    public float rotateZSpeed = 100f;
    public SceneObject[] AllFans = [];

    Routine?[] _turns = [];

    // Routines end when the object is deactivated; turning again on reactivation (rather than only
    // at first run) keeps fans of a streamed-out block from standing still forever. A fan whose
    // routine still runs is not given a second one.
    protected override void OnEnable() => EnsureTurning();

    // Also at first run: fans handed over after the component was added to a live object.
    protected override void Start() => EnsureTurning();

    void EnsureTurning()
    {
        var fans = AllFans;
        if (fans == null || fans.Length == 0) return;
        if (_turns.Length != fans.Length) Array.Resize(ref _turns, fans.Length);
        for (int i = 0; i < fans.Length; i++)
        {
            if (fans[i] == null || _turns[i] is { IsDone: false }) continue;
            _turns[i] = StartCoroutine(Turn(fans[i]));
        }
    }

    IEnumerator Turn(SceneObject fan)
    {
        var node = fan.Node;
        while (true)
        {
            node.Rotate(new Vector3(0f, 0f, rotateZSpeed * GameTime.DeltaTime));
            yield return null;
        }
    }
}

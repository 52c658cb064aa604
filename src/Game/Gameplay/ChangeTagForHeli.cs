using Engine.Scene;

namespace Game.Gameplay;

/// <summary>Gives a helicopter's handle volume its tag whenever it is enabled.</summary>
public class ChangeTagForHeli : Behaviour
{
    public new string Tag = "HeliTrigger";

    protected override void OnEnable() => SceneObject.Tag = Tag;
}

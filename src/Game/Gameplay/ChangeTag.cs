using Engine.Scene;

namespace Game.Gameplay;

/// <summary>Gives its object a handle tag whenever it is enabled.</summary>
public class ChangeTag : Behaviour
{
    public new string Tag = "Carhandle";

    protected override void OnEnable() => SceneObject.Tag = Tag;
}

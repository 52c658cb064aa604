/*
 * Plays one trip through a headless GameSession: step the showroom's character row, ride into the
 * city, go home and open the showroom again. The choice is checked by what the screens show (name,
 * figure, jacket colour) and once by the stored index. The steps build on one another, since a
 * click fails unless the screen before it has opened its target.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using World.Scenes;
using World.Templates;

namespace World.Tests.PlayThrough;

/// <summary>The showroom's character choice, made with clicks in "MenuScene", worn in "GamePlay" and kept in the save.</summary>
public sealed class CharacterChoiceTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Row = GameSession.ShowroomCanvas + "/CharacterRow";

    /// <summary>
    /// Inactive renderers are searched too, and one whose shared material has exactly the jacket's
    /// colour is enough. The test can therefore tell two characters apart only while their jackets
    /// differ in colour.
    /// </summary>
    static bool Wears(SceneObject figure, HumanoidTemplates.Look look) =>
        figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Any(r => r.SharedMaterial?.Color == look.Jacket);

    [Fact]
    public void A_character_picked_in_the_showroom_walks_the_city_and_is_kept()
    {
        _s.SplashToShowroom();
        Assert.True(_s.Shown(Row + "/CharacterNext"), "no character row in the showroom");
        var name = _s.Find(Row + "/CharacterName")!.GetComponent<Text>()!;
        Assert.Equal(CharacterTemplates.Characters[0].Name, name.Value);
        Assert.True(_s.Shown("Vehicles/Character " + CharacterTemplates.Characters[0].Name));

        // From index 0 the clicks lead to 1, 2, back to 1 and to 2 again, so both arrows are tried
        // and index 2 must be shown and stored.
        _s.Click(Row + "/CharacterNext");
        _s.Click(Row + "/CharacterNext");
        _s.Click(Row + "/CharacterBack");
        _s.Click(Row + "/CharacterNext");
        var (chosen, look) = CharacterTemplates.Characters[2];
        Assert.Equal(chosen, name.Value);
        Assert.True(_s.Shown("Vehicles/Character " + chosen));
        Assert.False(_s.Shown("Vehicles/Character " + CharacterTemplates.Characters[0].Name));
        Assert.Equal(2, _s.Store.GetInt(Prefs.CurrentPlayer, 0));

        _s.Click(GameSession.ShowroomCanvas + "/InfoCard/PlayButton");
        _s.WaitFor(() => _s.Shown(GameSession.LevelCanvas + "/Modes"), 5f, "no mode choice");
        Assert.False(_s.Shown("Vehicles/Character " + chosen), "the figure stayed over the level list");
        _s.Click(GameSession.LevelCanvas + "/Modes/ModeFREERIDE");
        _s.WaitForScene(GamePlayScene.Name, 30f);
        var player = _s.World!.Player;
        Assert.True(Wears(player, look), $"the player does not wear {chosen}'s jacket");
        Assert.False(Wears(player, CharacterTemplates.Characters[0].Look));

        // Home again: the showroom opens on the same character.
        _s.Step(5);
        _s.Tap(Engine.Input.Key.Escape);
        _s.Click("GamePlayUI/Pause/Box/Home");
        _s.WaitForScene(MenuSceneBuilder.Name, 20f);
        _s.Step(5);
        // MenuToShowroom closes only the daily rewards, so a review panel left open here could
        // cover the menu.
        if (_s.Shown("RatingPrompt/ReviewPanel")) _s.Click("RatingPrompt/ReviewPanel/Box/Close");
        _s.MenuToShowroom();
        Assert.Equal(chosen, _s.Find(Row + "/CharacterName")!.GetComponent<Text>()!.Value);
        Assert.Empty(_s.Errors);
    }
}

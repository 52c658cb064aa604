using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Game.Ui;
using World.Templates;

namespace World.Scenes;

/// <summary>
/// The showroom's character row above the info card (previous, the character's name, next) and
/// the characters' figures standing on the turntable beside the vehicle.
/// </summary>
public static class ShowroomCharacterPanel
{
    static readonly Spot Row = Spot.Bottom(0f, 372f, 760f, 76f).Hang(0.5f, 0f);
    static readonly LabelLook Caption = new("Caption", "RIDER", Spot.Left(150f, 0f, 140f, 60f).Hang(0f, 0.5f), 30f, UiStyle.SoftText, Engine.Ui.TextAlign.MiddleLeft);
    static readonly LabelLook Name = new("CharacterName", "", Spot.Center(50f, 0f, 300f, 64f), 44f, UiStyle.TextColor, Bold: true);
    /// <summary>Wide enough for the arrow and its key cap side by side.</summary>
    static readonly ButtonLook Prev = new("CharacterBack", "◀", Spot.Left(6f, 0f, 130f, 64f).Hang(0f, 0.5f), UiStyle.Primary.WithAlpha(0.9f), Key.A, 40f);
    static readonly ButtonLook Next = new("CharacterNext", "▶", Spot.Right(-6f, 0f, 130f, 64f).Hang(1f, 0.5f), UiStyle.Primary.WithAlpha(0.9f), Key.D, 40f);
    const float ArrowGlyphWidth = 70f;
    /// <summary>Where a figure stands on the turntable, in its turning frame: beside the vehicle, facing the way it does.</summary>
    static readonly Vector3 Stand = new(1.85f, 0f, -0.4f);

    /// <summary>Builds the row on <paramref name="showroomCanvas"/> and the figures on the turntable beside <paramref name="vehicles"/>.</summary>
    public static CharacterSelection Build(SceneObject showroomCanvas, SceneObject[] vehicles)
    {
        var turntable = vehicles[0].Node.Parent!;
        var scene = showroomCanvas.Scene!;
        var figures = new SceneObject[CharacterTemplates.Characters.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            var (name, look) = CharacterTemplates.Characters[i];
            var figure = SceneObject.Instantiate(HumanoidTemplates.CreateFigure("Character " + name, look), scene, Vector3.Zero, Quaternion.Identity);
            figure.Node.SetParent(turntable, worldPositionStays: false);
            figure.Node.SetLocalPose(Stand, MathX.Euler(0f, -20f, 0f));
            figure.SetActive(false);
            figures[i] = figure;
        }

        var row = showroomCanvas.Tile("CharacterRow", new Engine.Mathematics.Color(0.05f, 0.06f, 0.1f, 0.88f), Row, 24f).SceneObject;
        var selection = row.AddComponent<CharacterSelection>();
        selection.Figures = figures;
        selection.Beside = vehicles;
        selection.Names = Array.ConvertAll(CharacterTemplates.Characters, c => c.Name);
        row.Add(Caption);
        selection.NameText = row.Add(Name);
        foreach (var b in (ReadOnlySpan<Engine.Ui.Button>)[row.Add(Prev, selection.Previous), row.Add(Next, selection.Next)])
            b.SceneObject.FindChild("Label")?.GetComponent<Engine.Ui.RectNode>()?.Stretch(0f, 0f, Prev.Spot.W - ArrowGlyphWidth, 0f);
        return selection;
    }
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using World.Templates;

namespace World.Scenes;

/// <summary>
/// The selectable vehicles as the showroom shows them, in the order of the stored selection:
/// display models only (no physics), with their names and prices in coins. Vehicle 0 is free.
/// </summary>
public static class ShowroomModels
{
    public static readonly string[] Names = ["Street Vantor", "Roadster GT", "Scrambler", "City Cab", "Big Foot"];
    public static readonly int[] Prices = [0, 3000, 6000, 12000, 25000];

    public static int Count => Names.Length;

    /// <summary>
    /// Display model <paramref name="index"/> under <paramref name="parent"/>, standing at its origin
    /// facing +z: the game's own model of the vehicle the player gets, without its physics.
    /// </summary>
    public static SceneObject Create(Engine.Scene.Scene scene, Node parent, int index)
    {
        var template = index switch
        {
            0 => VehicleTemplates.CreateDisplayModel(BikeModel.StreetVantor),
            1 => VehicleTemplates.CreateDisplayModel(CarModel.SportsCar),
            2 => VehicleTemplates.CreateDisplayModel(BikeModel.Scrambler),
            3 => VehicleTemplates.CreateDisplayModel(CarModel.Taxi),
            _ => VehicleTemplates.CreateDisplayModel(CarModel.BigFoot),
        };
        var model = SceneObject.Instantiate(template, parent);
        model.Name = Names[index];
        return model;
    }
}

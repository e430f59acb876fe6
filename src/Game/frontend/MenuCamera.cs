using System.Numerics;
using Breachline.Engine.Animation;

namespace Breachline.Frontend;

/// <summary>
/// The menu camera's states: "Main" looks at the room, "MissionMenu" at the map board, "Loadout" at the gun stand,
/// "Class" at the gadget table. Each flag holds its state; with all three off the camera returns to "Main".
/// </summary>
public static class MenuCamera
{
    public const string Joint = "MenuCamera";
    public const string MainState = "Main";

    /// <summary>Where the camera stands and how it turns (yaw and pitch in degrees) for one state.</summary>
    public readonly record struct View(Vector3 Position, float Yaw, float Pitch)
    {
        public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180f, Pitch * MathF.PI / 180f, 0f);
    }

    public static readonly View Main = new(new Vector3(0f, 1.7f, 5.5f), 0f, -4f);
    public static readonly View Missions = new(new Vector3(-0.4f, 1.9f, 1.4f), 0f, 2f);
    public static readonly View Guns = new(new Vector3(2.6f, 1.3f, 1.25f), -14f, -12f);
    public static readonly View Gadgets = new(new Vector3(-2.6f, 1.35f, 2.3f), 18f, -14f);

    public static AnimatorController Create()
    {
        var controller = new AnimatorController("MenuCamera", Joint);
        controller.AddBool(ManagerMenu.MissionFlag);
        controller.AddBool(ManagerMenu.LoadoutFlag);
        controller.AddBool(ManagerMenu.ClassFlag);
        var layer = controller.AddLayer("Base");
        layer.AddState(MainState, Hold(Main));
        layer.AddState(ManagerMenu.MissionState, Hold(Missions));
        layer.AddState(ManagerMenu.LoadoutState, Hold(Guns));
        layer.AddState(ManagerMenu.ClassState, Hold(Gadgets));
        layer.SetDefault(MainState);
        foreach (var state in new[] { ManagerMenu.MissionState, ManagerMenu.LoadoutState, ManagerMenu.ClassState })
            layer.AddTransition(state, MainState, ManagerMenu.ScreenFade,
                AnimatorCondition.IfNot(ManagerMenu.MissionFlag), AnimatorCondition.IfNot(ManagerMenu.LoadoutFlag),
                AnimatorCondition.IfNot(ManagerMenu.ClassFlag));
        return controller;
    }

    // The joint rests at the main view; a state is that view expressed against the rest pose.
    private static PoseFunction Hold(View view)
    {
        var offset = view.Position - Main.Position;
        var turn = Quaternion.Normalize(Quaternion.Inverse(Main.Rotation) * view.Rotation);
        return (_, pose) =>
        {
            pose.SetOffset(0, offset);
            pose.SetRotation(0, turn);
        };
    }
}

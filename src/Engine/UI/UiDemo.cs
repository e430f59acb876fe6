/*
 * Fills a scene with a small 3D set, a settings menu, a grid of gadget icons and a touch HUD, in
 * one pass from top to bottom. The 2D parts come from UiFactory, whose returned components are
 * then adjusted and wired together here. The class keeps no state: event handlers capture local
 * variables, so the widgets a handler uses must be created before it. The opacity slider likewise
 * comes before the HUD, whose starting alpha is read from it.
 */
using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>A scene showing every widget, the gadget icons and the touch HUD (for looking at the toolkit).</summary>
public static class UiDemo
{
    public static void Build(Scene scene)
    {
        var camGo = scene.CreateObject("Main Camera", new Vector3(0, 1.7f, 6f), Quaternion.Identity);
        camGo.Tag = "MainCamera";
        camGo.AddComponent<Camera>();
        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0));
        sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);
        var floor = scene.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(30, 30);
            r.Material = new Material("floor", new Color(0.35f, 0.37f, 0.4f));
        });
        var crate = scene.CreateObject("Crate", new Vector3(0, 0.6f, 0), Quaternion.Identity);
        crate.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(new Vector3(1.2f));
            r.Material = new Material("crate", new Color(0.6f, 0.45f, 0.25f));
        });
        // The offset is relative to the crate, which stands at height 0.6, so the text floats at
        // 1.65 and follows the crate when it moves.
        crate.CreateChild("Tag", new Vector3(0, 1.05f, 0)).AddComponent<Text3D>(t =>
        {
            t.Value = "Intel";
            t.Color = Color.Yellow;
            t.Size = 0.35f;
        });
        var sign = scene.CreateObject("Sign", new Vector3(-2.2f, 1.4f, -1f), Quaternion.CreateFromYawPitchRoll(0.35f, 0, 0));
        sign.AddComponent<Text3D>(t =>
        {
            t.Value = "BREACH POINT";
            t.FaceCamera = false;
            t.Size = 0.3f;
            t.Color = new Color(1f, 0.5f, 0.4f);
        });

        var canvas = UiFactory.Canvas(scene, "Canvas");
        // Anchor (0, 1) is the parent's top left corner and y grows upwards, so the negative y
        // moves the panel 24 units down into the canvas.
        var panel = UiFactory.Panel(canvas, "Menu", new Vector2(0, 1), new Vector2(24, -24), new Vector2(470, 600));
        UiFactory.Label(panel, "Title", "Breachline settings", new Vector2(0, 1), new Vector2(20, -16), new Vector2(430, 44), 30f, TextAnchor.MiddleLeft, FontStyle.Bold);
        var status = UiFactory.Label(panel, "Status", "Pick a map and press Play.", new Vector2(0, 0), new Vector2(20, 16), new Vector2(430, 60), 18f, TextAnchor.LowerLeft);
        status.Color = new Color(0.8f, 0.85f, 0.9f);

        // Running top edge of the current row, negative because rows hang from the panel's top. It
        // goes -80, -140, -200, -260, -316, -376, -446. The last label ends at -506, and the
        // status text begins at -524 in the 600-high panel, so one more row needs a taller panel.
        float y = -80;
        UiFactory.Label(panel, "MapLabel", "Map", new Vector2(0, 1), new Vector2(20, y), new Vector2(140, 44), 22f);
        var map = UiFactory.Dropdown(panel, "Map", ["House", "Warehouse", "Embassy"], new Vector2(0, 1), new Vector2(170, y), new Vector2(280, 44));
        y -= 60;
        UiFactory.Label(panel, "NameLabel", "Nickname", new Vector2(0, 1), new Vector2(20, y), new Vector2(140, 44), 22f);
        var nick = UiFactory.InputField(panel, "Nickname", "Type a name…", new Vector2(0, 1), new Vector2(170, y), new Vector2(280, 44));
        nick.CharacterLimit = 16;
        y -= 60;
        UiFactory.Label(panel, "SensLabel", "Sensitivity", new Vector2(0, 1), new Vector2(20, y), new Vector2(140, 44), 22f);
        var sens = UiFactory.InputField(panel, "SensX", "3", new Vector2(0, 1), new Vector2(170, y), new Vector2(120, 44));
        sens.ContentType = InputContent.DecimalNumber;
        sens.SetTextWithoutNotify("3.5");
        y -= 60;
        UiFactory.Label(panel, "HudLabel", "HUD opacity", new Vector2(0, 1), new Vector2(20, y), new Vector2(140, 44), 22f);
        // The extra -8 centres the 28-high slider in its 44-high row. The range stops at 0.2,
        // which keeps the HUD from being faded out completely.
        var opacity = UiFactory.Slider(panel, "Transparency", new Vector2(0, 1), new Vector2(180, y - 8), new Vector2(260, 28), 0.2f, 1f, 0.8f);
        y -= 56;
        UiFactory.Toggle(panel, "Shadows", "Shadows", new Vector2(0, 1), new Vector2(20, y), new Vector2(200, 36), true);
        UiFactory.Toggle(panel, "Particles", "Particles", new Vector2(0, 1), new Vector2(240, y), new Vector2(200, 36));
        y -= 60;
        var play = UiFactory.Button(panel, "Play", "Play", new Vector2(0, 1), new Vector2(20, y), new Vector2(205, 52));
        var quit = UiFactory.Button(panel, "Quit", "Disabled", new Vector2(0, 1), new Vector2(245, y), new Vector2(205, 52));
        quit.Interactable = false;
        y -= 70;
        UiFactory.Label(panel, "Wrapped", "Long labels wrap inside their box, so tips and rules stay readable at any window size.",
            new Vector2(0, 1), new Vector2(20, y), new Vector2(430, 60), 17f, TextAnchor.UpperLeft).Color = new Color(0.75f, 0.8f, 0.86f);

        // The dropdown and the nickname are read at the moment of the click, not now. An empty
        // nickname is replaced by "Player".
        play.OnClick += () => status.Value = $"Playing {map.SelectedText} as {(nick.Text.Length > 0 ? nick.Text : "Player")}.";
        map.OnValueChanged += i => status.Value = $"Map: {map.Options[i]}";

        // Every gadget icon with its name.
        var icons = UiFactory.Panel(canvas, "Icons", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(690, 380));
        int n = 0;
        foreach (var name in Icons.GadgetNames)
        {
            // Eight cells to a row, filled left to right. For n = 10, col is 2 and row is 1, which
            // gives x = 180 and yy = -132. Three rows end 362 units down in the 380-high panel, so
            // a 25th name would start a row that spills out.
            int col = n % 8, row = n / 8;
            var x = 16 + col * 82f;
            var yy = -14 - row * 118f;
            var cell = UiFactory.Element(icons, name, new Vector2(0, 1), new Vector2(x, yy), new Vector2(80, 112));
            cell.GameObject.AddComponent<Image>(i =>
            {
                i.Color = new Color(1, 1, 1, 0.06f);
                i.CornerRadius = 8;
                i.RaycastTarget = false;
            });
            UiFactory.Icon(cell, "Icon", Icons.Get(name), new Vector2(0.5f, 1), new Vector2(0, -6), 66);
            UiFactory.Label(cell, "Name", name, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(76, 36), 13f, TextAnchor.MiddleCenter).ShrinkToFit = true;
            n++;
        }

        // The touch HUD.
        var hud = UiFactory.Canvas(scene, "HUD", 1);
        // The controls find their rig by searching up through their parents, so they must be
        // created under this object. Stretching it over the canvas makes their corner anchors
        // refer to the canvas corners.
        var rigGo = scene.CreateObject("TouchRig", hud.Transform);
        rigGo.AddComponent<RectTransform>().Stretch();
        // Without this the stick would stay hidden and refuse the pointer until a first touch, so
        // it could not be tried with a mouse.
        var rig = rigGo.AddComponent<TouchRig>(r => r.ShowStick = true);
        var group = rigGo.AddComponent<CanvasGroup>(g => g.Alpha = opacity.Value);
        // The handler only covers later slider moves; the starting alpha was copied from the
        // slider when the group was added.
        opacity.OnValueChanged += v => group.Alpha = v;
        UiFactory.TouchStick(rig, "JoystickMove", new Vector2(0, 0), new Vector2(520, 40), 200);
        // Key.None is ignored when holds are counted, so this button holds just the fire button.
        // Those without a button name hold just their key.
        UiFactory.TouchButton(rig, "Attack", Key.None, Icons.Get("Attack"), new Vector2(1, 0), new Vector2(-40, 150), 110, InputState.Fire1);
        UiFactory.TouchButton(rig, "Aim", Key.None, Icons.Get("Aim"), new Vector2(1, 0), new Vector2(-170, 60), 84, InputState.Fire2);
        UiFactory.TouchButton(rig, "Reload", Key.R, Icons.Get("Reload"), new Vector2(1, 0), new Vector2(-270, 40), 72);
        UiFactory.TouchButton(rig, "Crouch", Key.C, Icons.Get("Crouch"), new Vector2(1, 0), new Vector2(-40, 40), 84);
        UiFactory.TouchButton(rig, "Ability1", Key.One, Icons.Get("Grenade"), new Vector2(1, 0), new Vector2(-370, 40), 72);
        UiFactory.TouchButton(rig, "Ability2", Key.Two, Icons.Get("empty"), new Vector2(1, 0), new Vector2(-460, 40), 72);
        UiFactory.TouchButton(rig, "Pause", Key.Escape, Icons.Get("Pause"), new Vector2(0.5f, 1), new Vector2(-110, -16), 56);
    }
}

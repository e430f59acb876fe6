using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Scenes;

/// <summary>
/// A yard for looking at the player's gadgets: the local player with grenades on key 1 and the riot shield on
/// key 2 (the round's HUD shows both, with their counts), and another player's body facing him. The stored
/// setting "GadgetUseOther" makes that body "shield" (raise its shield) or "throw" (throw, over and over).
/// </summary>
public static class GadgetUseScene
{
    public const int Index = 125;
    public const string Name = "gadget-use";
    public const string OtherSetting = "GadgetUseOther";

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, Name, Build);

    /// <summary>
    /// A showcase's match manager: only the HUD's data holder and its notification line, kept inactive so the
    /// player's own search does not take it for a match (none runs here).
    /// </summary>
    public static Manager StandInManager(Scene scene, Canvas canvas)
    {
        var managerObject = scene.CreateObject("Manager");
        var manager = managerObject.AddComponent<Manager>(m => m.Menu = true);
        managerObject.SetActive(false);
        var note = UiFactory.Panel(canvas, "Notification", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(420, 44));
        manager.Notification = note;
        manager.NotificationText = UiFactory.Label(note, "NotificationText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 44), 22f);
        note.GameObject.SetActive(false);
        return manager;
    }

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        RenderWorld.Of(scene).Settings.Ambient = new Color(0.36f, 0.37f, 0.42f);
        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.4f, -0.9f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.85f; });
        var floor = new Material("YardFloor", new Color(0.4f, 0.4f, 0.42f));
        var wall = new Material("YardWall", new Color(0.62f, 0.6f, 0.56f));
        Block(scene, "Floor", new Vector3(0, -0.25f, -6), new Vector3(14, 0.5f, 24), floor, "UnPenetrable");
        Block(scene, "BackWall", new Vector3(0, 2f, -12), new Vector3(14, 4f, 0.4f), wall, "Wall");

        var canvas = UiFactory.Canvas(scene, "HUD");
        var hudAnimator = WeaponHud.Screens(canvas);
        var manager = StandInManager(scene, canvas);
        manager.empty = Icons.Get("empty");
        manager.Grenade = Icons.Get("Grenade");
        manager.RiotShield = Icons.Get("RiotShield");
        var playerHud = MatchHud.Build(canvas, manager);
        WeaponHud.Build(canvas, hudAnimator, playerHud, magazineCounter: false);
        // The touch buttons too, shown as on a phone, with the counts beside them.
        manager.Ability1_Button = UiFactory.TouchButton(canvas, "Ability1", Engine.Input.Key.One, manager.Grenade, new Vector2(1, 0), new Vector2(-330, 250), 84f);
        manager.Ability2_Button = UiFactory.TouchButton(canvas, "Ability2", Engine.Input.Key.Two, manager.RiotShield, new Vector2(1, 0), new Vector2(-220, 330), 84f);

        var other = PlayerTemplates.BuildPlayer(scene, isMine: false, side: Breachline.Content.Models.HumanoidSide.Defender);
        other.Name = "OtherPlayer";
        other.Transform.SetPositionAndRotation(new Vector3(0.3f, 0, -4.5f), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0));
        other.AddComponent<OtherPlayerAct>();

        var player = scene.Instantiate(PlayerTemplates.PlayerController, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        player.AddComponent<GadgetUseLoadout>(l => l.manager = manager);
    }

    private static void Block(Scene scene, string name, Vector3 at, Vector3 size, Material mat, string tag)
    {
        var go = scene.CreateObject(name, at, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = mat; });
    }
}

/// <summary>Grenades on key 1 and the riot shield on key 2, as a loadout would hand them out.</summary>
public sealed class GadgetUseLoadout : Component
{
    public Manager? manager;

    protected override void Start()
    {
        var player = GetComponentInChildren<Player>(includeInactive: true);
        if (player == null) return;
        foreach (var slot in GadgetKeySlot.All) slot.SetKey(player, (int)AbilitySlot.None);
        player.Grenade_Key = (int)AbilitySlot.One;
        player.GrenadeAmount = 2;
        player.RiotShield_Key = (int)AbilitySlot.Two;
        player.ShieldHp = 100;
        if (manager != null) player.manager = manager;
    }
}

/// <summary>What the other body shows, as the remote calls of its owner would make it.</summary>
public sealed class OtherPlayerAct : Component
{
    protected override void Start()
    {
        string act = Scene.Runtime.GetService<SettingsStore>()?.GetString(GadgetUseScene.OtherSetting) ?? "";
        var body = GetComponent<PlayerGFX>();
        if (body == null) return;
        body.WeaponSwitchRPC(0);
        if (act == "shield")
        {
            body.OpenShieldRPC();
            body.RiotShieldOpenRPC();
        }
        else if (act == "throw") ScheduleRepeating(nameof(Throw), 0.2f, 1.2f);
    }

    public void Throw() => GetComponent<PlayerGFX>()?.ThrowAnimationGFXRP();
}

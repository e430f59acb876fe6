using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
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
/// A shooting range for trying the guns alone: a lane with a concrete back wall, a steel plate and a wooden
/// board on it, a standing target body, and the local player holding the gun of the stored setting
/// "RangeGun" (a weapon index, 0 when unset; <c>--set RangeGun=2</c> picks the marksman rifle).
/// </summary>
public static class RangeScene
{
    public const int Index = 116;
    public const string Name = "range";
    public const string GunSetting = "RangeGun";

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, Name, Build);

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        var renderWorld = RenderWorld.Of(scene);
        renderWorld.Settings.Ambient = new Color(0.36f, 0.37f, 0.42f);
        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.4f, -0.9f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.85f; });
        GameScene.SceneSounds(scene);
        var lamp = scene.CreateObject("Lamp", new Vector3(0, 3.5f, -8f), Quaternion.Identity);
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 1.3f; l.Range = 16f; l.Color = new Color(1f, 0.9f, 0.75f); });

        var concrete = new Material("RangeConcrete", new Color(0.62f, 0.6f, 0.56f));
        var floor = new Material("RangeFloor", new Color(0.38f, 0.38f, 0.4f))
        {
            Texture = Texture.Generate("range.floor", 64, 64, (x, y) => ((x / 16 + y / 16) & 1) == 0 ? new Color(0.42f, 0.42f, 0.44f) : new Color(0.34f, 0.34f, 0.36f)),
        };
        var steel = new Material("RangeSteel", new Color(0.42f, 0.45f, 0.5f));
        var wood = new Material("RangeWood", new Color(0.6f, 0.43f, 0.25f));

        Block(scene, "Floor", new Vector3(0, -0.25f, -8), new Vector3(12, 0.5f, 30), floor, "UnPenetrable");
        Block(scene, "BackWall", new Vector3(0, 2f, -16), new Vector3(12, 4f, 0.4f), concrete, "Wall");
        Block(scene, "WallL", new Vector3(-6, 2f, -8), new Vector3(0.4f, 4f, 30), concrete, "Wall");
        Block(scene, "WallR", new Vector3(6, 2f, -8), new Vector3(0.4f, 4f, 30), concrete, "Wall");
        // Panels on the back wall: steel stops shots with sparks, the board lets them through to the wall.
        Block(scene, "SteelPlate", new Vector3(-2.6f, 1.6f, -15.7f), new Vector3(1.6f, 1.6f, 0.1f), steel, "UnPenetrable");
        Block(scene, "WoodBoard", new Vector3(2.6f, 1.5f, -14.5f), new Vector3(1.6f, 2f, 0.06f), wood, "Penetrable");

        // A standing body to shoot at, its hit boxes on the layer guns aim at.
        var target = PlayerTemplates.BuildPlayer(scene, isMine: false, side: Breachline.Content.Models.HumanoidSide.Defender);
        target.Name = "Target";
        target.Transform.SetPositionAndRotation(new Vector3(0.2f, 0, -10f), Quaternion.Identity);
        target.AddComponent<RangeTarget>();
        if (target.GetComponent<Breachline.Engine.Networking.NetView>() is { } targetView) targetView.ViewID = RangeTarget.ViewId;

        scene.CreateObject("Pool").AddComponent<SimplePool>(p => WeaponEffects.AddSlots(p, 40));

        var canvas = UiFactory.Canvas(scene, "HUD");
        var hudAnimator = WeaponHud.Screens(canvas);
        var playerHud = MatchHud.Build(canvas, null);
        WeaponHud.Build(canvas, hudAnimator, playerHud, magazineCounter: false);
        UiFactory.Label(canvas, "GunName", "", new Vector2(0, 1), new Vector2(24, -24), new Vector2(400, 40), 26f).GameObject
            .AddComponent<RangeGunLabel>();

        var player = scene.Instantiate(PlayerTemplates.PlayerController, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        player.AddComponent<RangeLoadout>();
        player.AddComponent<RangeDrill>();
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

/// <summary>
/// The range body: always an enemy to the shooter, so its hit boxes are where guns aim. It keeps a health of
/// its own so the shooter sees a kill's marker after a kill's worth of hits, then stands up fresh.
/// </summary>
public sealed class RangeTarget : Component, Breachline.Weapons.ITeamBot
{
    public const int Health = 100;
    /// <summary>The body's network id on the range, so a hit can name it as the attacker.</summary>
    public const int ViewId = 900;
    public int health = Health;

    public bool IsFriendly => false;
    public Vector3 HeadPosition => Transform.Position + new Vector3(0, 1.7f, 0);

    protected override void Start()
    {
        if (GetComponent<PlayerGFX>() is not { } body) return;
        foreach (var box in body.damageColliders) box.Layer = PlayerLayers.EnemyHitBoxes;
        body.nametag?.SetActive(false);
    }

    public void TakeDamage(int damage, Vector3 from)
    {
        if (damage <= 0) return;
        health -= damage;
        if (health > 0) return;
        health = Health;
        FindObjectOfType<Player>()?.Hitmarker();
    }

    public void WatchArea(Vector3 pos, float time) { }
}

/// <summary>
/// Keys for trying the player's side of a fight alone: H, the target hits you for 20; G, a flash blinds you
/// for a second. Downed, you stand up again after three seconds.
/// </summary>
public sealed class RangeDrill : Component
{
    public const int HitDamage = 20;
    public const float FlashSeconds = 1f, StandUpSeconds = 3f;
    private Player? _player;

    protected override void Update()
    {
        _player ??= GetComponentInChildren<Player>(includeInactive: true);
        if (_player == null) return;
        if (Input.GetKeyDown(Key.H)) _player.TakeDamage(HitDamage, RangeTarget.ViewId);
        if (Input.GetKeyDown(Key.G)) _player.GetFlashedUnconditionally(FlashSeconds);
        if (_player.Downed && !IsScheduled(nameof(StandUp))) ScheduleCall(nameof(StandUp), StandUpSeconds);
    }

    public void StandUp() => _player?.RoundRevive();
}

/// <summary>Hands the range player the gun of the stored setting once the player has readied its first gun.</summary>
public sealed class RangeLoadout : Component
{
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        _done = true;
        int index = Scene.Runtime.GetService<SettingsStore>()?.GetInt(RangeScene.GunSetting) ?? 0;
        GetComponentInChildren<WeaponManager>(includeInactive: true)?.SetWeapon(Math.Clamp(index, 0, WeaponCatalogue.Count - 1));
    }
}

/// <summary>Names the gun in hand and its rounds, so a screenshot says what it shows.</summary>
public sealed class RangeGunLabel : Component
{
    private Player? _player;
    private Text? _text;
    private (int Index, int Ammo, bool Reloading) _shown = (int.MinValue, 0, false);

    protected override void Update()
    {
        _text ??= GetComponent<Text>();
        _player ??= FindObjectOfType<Player>();
        if (_text == null || _player?.currentGunScript is not GunScript gun) return;
        int index = _player.GetComponent<WeaponManager>()?.Weapons.IndexOf(gun.GameObject) ?? -1;
        // The text is made anew only when it changes, so steady frames allocate nothing.
        var now = (index, gun.currentammo, gun.Reloading);
        if (now == _shown) return;
        _shown = now;
        string name = index >= 0 ? WeaponCatalogue.All[index].Name : "";
        _text.Value = name + "  " + gun.currentammo + (gun.Reloading ? "  reloading" : "");
    }
}

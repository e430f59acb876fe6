using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Weapons;

/// <summary>Switches the local player to a gun by weapon index; the same index picks the body's model on every peer.</summary>
public sealed class WeaponManager : Component, IWeaponCatalogue
{
    /// <summary>The first-person guns by weapon index, each with a <see cref="GunScript"/>.</summary>
    public List<GameObject> Weapons = new();
    public Player? player;

    public void SetWeapon(int weaponIndex)
    {
        // An index past the list would leave the player with no gun at all.
        if ((uint)weaponIndex >= (uint)Weapons.Count) return;
        player = GetComponentInParent<Player>(includeInactive: true) ?? FindObjectOfType<Player>();
        if (player?.currentGunScript is { } held && player.currentGun != null) held.Holster();
        foreach (var w in Weapons) w.SetActive(false);
        var chosen = Weapons[weaponIndex];
        chosen.SetActive(true);
        // Every peer shows the same model on the body.
        player?.playerGFX?.WeaponSwitch(weaponIndex);
        var gun = chosen.GetComponent<GunScript>();
        if (player != null)
        {
            player.currentGun = chosen;
            if (gun != null) player.currentGunScript = gun;
        }
        gun?.StartGame();
    }

    /// <summary>The gun of weapon index <paramref name="index"/>, for the bots that copy its numbers.</summary>
    public GunScript? Gun(int index) => (uint)index < (uint)Weapons.Count ? Weapons[index].GetComponent<GunScript>() : null;
}

/// <summary>A gun model carried by a body; the body shows the one of the current gun.</summary>
public sealed class GunThirdPerson : Component
{
    public GameObject? Magazine;
    public GameObject? MuzzlePos;
    public Animator? animator;
    public MeshRenderer? mainGun;
    public List<MeshRenderer> otherParts = new();
    public float animationSpeed = 1f;

    protected override void Awake()
    {
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        mainGun = renderers.Count > 0 ? renderers[0] : null;
        otherParts.Clear();
        for (int i = 1; i < renderers.Count; i++) otherParts.Add(renderers[i]);
        animator = GetComponent<Animator>();
        if (animator != null) animator.Speed = animationSpeed;
        // Bodies build their models switched off and wake one only to show it, so it stays on here.
    }
}

/// <summary>Dresses a body's third-person guns in one material. Without a material the models keep their own.</summary>
public sealed class GunSkinManager : Component
{
    public Material? gunSkinBasic;
    public PlayerGFX? playerGfx;

    protected override void Start()
    {
        playerGfx ??= GetComponent<PlayerGFX>();
        if (gunSkinBasic == null || playerGfx == null) return;
        foreach (var g in playerGfx.CurrentWeapon)
        {
            if (g.GetComponent<GunThirdPerson>() is not { } model) continue;
            if (model.mainGun != null) model.mainGun.Material = gunSkinBasic;
            foreach (var r in model.otherParts) r.Material = gunSkinBasic;
        }
    }
}

/// <summary>A pooled emitter of one gun shot: plays the clip of its sound index, then goes back to the pool.</summary>
public sealed class GunSoundManager : Component, IGunSoundEmitter
{
    public const float Busy = 1f;

    public List<string> AllSounds = new();
    public AudioSource? source;
    public int soundIndex;

    public void SetSoundIndex(int index) => soundIndex = index;

    protected override void OnEnable()
    {
        source ??= GetComponent<AudioSource>();
        if (source != null && (uint)soundIndex < (uint)AllSounds.Count)
        {
            source.Clip = AllSounds[soundIndex];
            source.Play();
        }
        CancelScheduled(nameof(DestroyAfter));
        ScheduleCall(nameof(DestroyAfter), Busy);
    }

    public void DestroyAfter() => Breachline.Util.SimplePool.Takeobj(GameObject);
}

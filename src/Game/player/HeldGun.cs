using Breachline.Engine;
using Breachline.Engine.Input;

namespace Breachline.Players;

/// <summary>What the player and its body read from the gun in hand.</summary>
public interface IHeldGun
{
    /// <summary>The gun component is on (a gun put away for good is off).</summary>
    bool Enabled { get; }
    bool Aiming { get; }
    bool IsShooting { get; }
    float Recoil_Vertical_Max { get; }
    /// <summary>Puts the gun away: it stops aiming and its object goes out of view until the player shows it again.</summary>
    void Holster();
}

/// <summary>
/// The first-person gun as it is held before it can fire: it aims down the sights while the aim button is
/// held, and it is put away and brought back by the player's actions.
/// </summary>
public sealed class HeldGun : Component, IHeldGun
{
    public float Recoil_Vertical_Max { get; set; } = 0.02f;
    public bool Aiming { get; set; }
    public bool IsShooting { get; set; }
    /// <summary>Aim follows the aim button; tests and bots set <see cref="Aiming"/> themselves when this is off.</summary>
    public bool ReadAimButton = true;

    protected override void Update()
    {
        if (ReadAimButton) Aiming = Input.GetButton(InputState.Fire2);
    }

    protected override void OnDisable() => Aiming = false;

    public void Holster()
    {
        Aiming = false;
        IsShooting = false;
        GameObject.SetActive(false);
    }
}

/// <summary>A pooled gun-sound emitter: which gun's shot it plays.</summary>
public interface IGunSoundEmitter
{
    void SetSoundIndex(int index);
}

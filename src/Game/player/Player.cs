using Breachline.Engine;
using Breachline.Match;

namespace Breachline.Player;

/// <summary>
/// The local first-person player. This file only carries what the match flow reads and calls;
/// the player code fills in the behaviour.
/// </summary>
public sealed partial class Player : Component
{
    // Links, found at creation.
    public Manager? manager;
    public ScoreBoard? scoreboard;
    public PlayerGFX? playerGFX;

    public int health = 100;
    public bool Downed;

    /// <summary>The gun is put away for an action; blocks the other actions.</summary>
    public bool IsAction;

    // Gadget counters, set by the loadout at every deploy.
    public int GrenadeAmount = 2;
    public int FlashAmount = 3;
    public int EMPAmount = 3;
    public float DroneAmount;
    public float MinicamAmount;
    public int Breach_Amount = 2;
    public int SmokeGrenadeAmount = 2;
    public int AdrenalineHealth_Amount;
    public float ShieldHp = 100;
    public float ThermalVisionAmount;
    public int ammoBag_amount;
    public int c4Amount;
    public int GasGrenadeAmount = 2;
    public int Wall_Amount;
    public int Metal_Amount;
    public int Barrier_Amount;
    public int Mine_Amount;
    public int scan_amount;

    // Key codes of the two ability buttons per gadget kind: none 0, key "1" 49, key "2" 50.
    public int Grenade_Key;
    public int Flashbang_Key;
    public int EMP_Key;
    public int Drone_Key;
    public int MiniCam_Key;
    public int Breach_Key;
    public int SmokeGrenade_Key;
    public int AdrenalineHealth_Key;
    public int RiotShield_Key;
    public int ThermalVision_Key;
    public int AmmoBag_Key;
    public int C4_Key;
    public int GasGrenade_Key;
    public int Wall_Key;
    public int Metal_Key;
    public int Barrier_Key;
    public int Mine_Key;
    public int ScanGrenade_Key;

    // Filled by the player code.
    public void HolsterWeapon(float timetounholster) { }

    // Filled by the player code.
    public void HolsterInfinitely() { }

    // Filled by the player code.
    public void UnHolster() { }

    // Filled by the player code: full health, out of spectating, at every round start.
    public void RoundRevive() { }

    // Filled by the player code: stays downed until the next round.
    public void JoinedLate() { }

    // Filled by the player code: leaves a drone or minicam view.
    public void ForceGetOutDrone(bool NoAnimation) { }

    // Filled by the player code.
    public void DieOutOfBounds() { }
}

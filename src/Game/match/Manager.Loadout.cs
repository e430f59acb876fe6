/*
 * Offers the unlocked weapons, gadgets and spawn points for both sides, then turns the local
 * player's choice into a weapon, gadget counts and two ability buttons. StartRound calls
 * SetLoadoutOptions once a game, after ResetAllGadgets has swept the previous round's objects.
 * FinishLoadout reads the dropdowns of the side given by IsAttacking. It works through
 * GadgetKeySlot, whose counts and keys on the player decide which button a gadget gets and which
 * icon AssignSprite looks up.
 */
using Breachline.Engine;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Match;

/// <summary>The loadout screen: the choices of both sides, the gadgets they give, the two ability buttons.</summary>
public sealed partial class Manager
{
    /// <summary>
    /// StartRound shows this panel and FinishLoadout hides it; of the two side panels, just the one
    /// matching IsAttacking is active.
    /// </summary>
    public Panel? LoadoutUI;
    public Panel? attackerLoadout;
    public Panel? defenderLoadout;
    // Attacker choices, then the defender's.
    public Dropdown? Weapon;
    public Dropdown? Gadgets1;
    public Dropdown? Gadgets2;
    public Dropdown? Spawns;
    public Dropdown? D_Weapon;
    public Dropdown? D_Gadgets1;
    public Dropdown? D_Gadgets2;
    public Dropdown? D_Spawns;
    /// <summary>The loadout vocabularies.</summary>
    public string[] weaponNames = [];
    /// <summary>
    /// The order here is the order in the dropdowns, and a name must equal its GadgetKind.Name
    /// exactly, or FinishLoadout gives nothing for it.
    /// </summary>
    public string[] gadgetNames = [];
    public ButtonSpriteAnimator? Ability1;
    public ButtonSpriteAnimator? Ability2;
    public TouchButton? Ability1_Button;
    public TouchButton? Ability2_Button;

    // Ability button icons.
    public Sprite? empty;
    /// <summary>
    /// IconOf finds these sprites by field name, so renaming a field breaks the match with a slot's
    /// Icon text and the button falls back to the empty sprite.
    /// </summary>
    public Sprite? Grenade;
    public Sprite? Flashbang;
    public Sprite? EMP;
    public Sprite? Drone;
    public Sprite? Minicam;
    public Sprite? BreachCharge;
    public Sprite? Noisemaker;
    public Sprite? AdrenalineHealth;
    public Sprite? RiotShield;
    public Sprite? ThermalVision;
    public Sprite? AmmoBag;
    public Sprite? C4;
    public Sprite? GasGrenade;
    public Sprite? PlaceableWall;
    public Sprite? PlaceableMetal;
    public Sprite? Shield;
    public Sprite? Mine;
    public Sprite? ScanGrenade;
    public Sprite? WallBreachCharge;

    /// <summary>The dropdowns are filled once a game.</summary>
    public bool loadoutSet { get; private set; }

    private readonly List<string> _options = new();

    /// <summary>Fills the loadout dropdowns from the stored unlock lists and the current map's spawn points.</summary>
    public void SetLoadoutOptions()
    {
        SetActive(attackerLoadout?.GameObject, IsAttacking);
        SetActive(defenderLoadout?.GameObject, !IsAttacking);

        var weaponsAttack = Pieces(SettingsKeys.WeaponAttackUnlock, SettingsKeys.DefaultWeaponAttackUnlock);
        var weaponsDefense = Pieces(SettingsKeys.WeaponDefenseUnlock, SettingsKeys.DefaultWeaponDefenseUnlock);
        var gadgetsAttack = Pieces(SettingsKeys.GadgetAttackUnlock, SettingsKeys.DefaultGadgetAttackUnlock);
        var gadgetsDefense = Pieces(SettingsKeys.GadgetDefenseUnlock, SettingsKeys.DefaultGadgetDefenseUnlock);

        // Both sides are filled now because the sides switch between rounds and the lists are not
        // filled again.
        Fill(Weapon, weaponNames, weaponsAttack);
        Fill(D_Weapon, weaponNames, weaponsDefense);
        Fill(Gadgets1, gadgetNames, gadgetsAttack);
        Fill(Gadgets2, gadgetNames, gadgetsAttack);
        Fill(D_Gadgets1, gadgetNames, gadgetsDefense);
        Fill(D_Gadgets2, gadgetNames, gadgetsDefense);
        // Two different gadgets until the player chooses otherwise.
        SecondChoice(Gadgets2);
        SecondChoice(D_Gadgets2);
        FillSpawns(Spawns, currentLevel?.SpawnPointsAttack);
        FillSpawns(D_Spawns, currentLevel?.SpawnPointsDefense);
    }

    // A store the menu has never seen (the game scene started directly) offers what a first start unlocks.
    private string[] Pieces(string key, string firstStart)
    {
        string stored = Store.GetString(key);
        // Split does not trim: "A, B" yields "A" and " B", and the second would match no
        // vocabulary name.
        return (stored.Length == 0 ? firstStart : stored).Split(',');
    }

    /// <summary>
    /// Walks the vocabulary, not the unlock list: vocabulary A, B, C with unlocked C, A offers A,
    /// C. An unlocked name missing from the vocabulary is dropped.
    /// </summary>
    private void Fill(Dropdown? dropdown, string[] vocabulary, string[] unlocked)
    {
        if (dropdown == null) return;
        _options.Clear();
        foreach (var name in vocabulary)
            if (Array.IndexOf(unlocked, name) >= 0) _options.Add(name);
        dropdown.SetOptions(_options);
    }

    /// <summary>
    /// Needs a filled dropdown, since index 1 must exist. With one option or none, the selection is
    /// left alone.
    /// </summary>
    private static void SecondChoice(Dropdown? dropdown)
    {
        if (dropdown != null && dropdown.Options.Count > 1) dropdown.Value = 1;
    }

    private void FillSpawns(Dropdown? dropdown, GameObject[]? points)
    {
        if (dropdown == null) return;
        _options.Clear();
        if (points != null)
            foreach (var point in points) _options.Add(point.Name);
        dropdown.SetOptions(_options);
    }

    /// <summary>Applies the chosen gun and gadgets to the local player and hands out the two ability buttons.</summary>
    public void FinishLoadout()
    {
        Hide(LoadoutUI?.GameObject);
        var local = player;
        if (local == null) return;

        string gun = (IsAttacking ? Weapon : D_Weapon)?.SelectedText ?? "";
        var catalogue = local.GetComponentInChildren<IWeaponCatalogue>(true) ?? FindObjectOfType<IWeaponCatalogue>();
        // SetWeapon takes the index in weaponNames, not the dropdown's, because locked weapons are
        // left out there. If just entries 0 and 2 are unlocked, the second option is weapon 2.
        for (int i = 0; i < weaponNames.Length; i++)
            if (weaponNames[i] == gun) catalogue?.SetWeapon(i);

        string first = (IsAttacking ? Gadgets1 : D_Gadgets1)?.SelectedText ?? "";
        string second = (IsAttacking ? Gadgets2 : D_Gadgets2)?.SelectedText ?? "";

        // Zeroed before adding, so the count test below does not pick up gadgets left from an
        // earlier loadout.
        foreach (var slot in GadgetKeySlot.All) slot.SetCount(local, 0);
        foreach (var kind in GadgetKind.All)
        {
            // Two separate tests, so the same gadget chosen twice is added twice.
            if (kind.Name == first) kind.AddTo(local);
            if (kind.Name == second) kind.AddTo(local);
        }

        foreach (var slot in GadgetKeySlot.All)
            if (!slot.ClassAbility) slot.SetKey(local, (int)AbilitySlot.None);
        AbilityIcons.SetIcon(Ability1, empty);
        AbilityIcons.SetIcon(Ability2, empty);

        // Buttons follow the order of GadgetKeySlot.All, not of the dropdowns: the first slot with
        // a positive count gets One, any later one Two.
        bool firstGiven = false;
        foreach (var slot in GadgetKeySlot.All)
        {
            if (slot.Count(local) <= 0) continue;
            int key = firstGiven ? (int)AbilitySlot.Two : (int)AbilitySlot.One;
            firstGiven = true;
            // The key must be set before AssignButton, which finds the icon by searching the slots
            // for that key.
            slot.SetKey(local, key);
            AssignButton(key);
        }
    }

    private void AssignButton(int abilityKey)
    {
        if (abilityKey == (int)AbilitySlot.Two) AssignSprite(abilityKey, Ability2);
        else if (abilityKey == (int)AbilitySlot.One) AssignSprite(abilityKey, Ability1);
    }

    /// <summary>
    /// If several slots hold the same key, the last in GadgetKeySlot.All decides the icon.
    /// </summary>
    private void AssignSprite(int key, ButtonSpriteAnimator? button)
    {
        var local = player;
        if (local == null) return;
        foreach (var slot in GadgetKeySlot.All)
            if (slot.Key(local) == key) AbilityIcons.SetIcon(button, IconOf(slot.Icon));
    }

    /// <summary>The manager's icon sprite of that name.</summary>
    public Sprite? IconOf(string icon) => icon switch
    {
        nameof(Grenade) => Grenade,
        nameof(Flashbang) => Flashbang,
        nameof(EMP) => EMP,
        nameof(Drone) => Drone,
        nameof(Minicam) => Minicam,
        nameof(BreachCharge) => BreachCharge,
        nameof(Noisemaker) => Noisemaker,
        nameof(AdrenalineHealth) => AdrenalineHealth,
        nameof(RiotShield) => RiotShield,
        nameof(ThermalVision) => ThermalVision,
        nameof(AmmoBag) => AmmoBag,
        nameof(C4) => C4,
        nameof(GasGrenade) => GasGrenade,
        nameof(PlaceableWall) => PlaceableWall,
        nameof(PlaceableMetal) => PlaceableMetal,
        nameof(Shield) => Shield,
        nameof(Mine) => Mine,
        nameof(ScanGrenade) => ScanGrenade,
        nameof(WallBreachCharge) => WallBreachCharge,
        _ => empty,
    };

    private readonly List<IClearedAtRoundStart> _leftovers = new();

    /// <summary>Clears thrown and placed gadgets and bots on this peer before a round.</summary>
    public void ResetAllGadgets()
    {
        // The player leaves the drone before the sweep below destroys objects.
        player?.ForceGetOutDrone(true);
        _leftovers.Clear();
        Scene.FindObjectsOfType(_leftovers);
        // Removes the whole GameObject, not just the component, and skips entries that are already
        // destroyed.
        foreach (var leftover in _leftovers)
            if (leftover is Component { IsDestroyed: false } component) Destroy(component.GameObject);
        // Emptied again so the reused list holds no references to destroyed objects until the next
        // round.
        _leftovers.Clear();
    }
}

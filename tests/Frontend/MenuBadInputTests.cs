/*
 * Feeds the menu unusable room codes, overlong nicknames and damaged settings files, and checks
 * the message shown, the scene and the stored values. Typed input is set on the menu's fields,
 * often with the character limit lifted to 0, so that the menu's own checks have to do the work.
 * File tests write a settings.json to a temporary folder and open it before the menu starts.
 * Values the menu does not understand must neither be lost from the store nor stop the rest from
 * working.
 */
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Scenes;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Frontend;

/// <summary>What a player types and what a hand-edited settings file holds: a message or a safe default, never a crash.</summary>
public sealed class MenuBadInputTests
{
    /// <summary>
    /// 11110 and 49999 lie one outside the accepted range of 11111 to 49998, and 00000 is the code
    /// quick play stores. "-1111" and "1 234" are five characters long, so a check of length alone
    /// would let them pass.
    /// </summary>
    [Theory]
    [InlineData("abcde")]
    [InlineData("1234")]
    [InlineData("123456")]
    [InlineData("00000")]
    [InlineData("11110")]
    [InlineData("49999")]
    [InlineData("99999")]
    [InlineData("-1111")]
    [InlineData("1 234")]
    [InlineData("１２３４５")] // full-width digits are digits to .NET, not to a room code
    public void A_typed_code_that_is_no_room_code_is_refused_with_a_message_and_the_stored_code_stays(string typed)
    {
        // A valid code is stored beforehand, so the last assertion can tell a kept code from one
        // that was overwritten or emptied.
        using var f = new MenuFixture(s => s.SetString(SettingsKeys.Code, "23456"));
        var menu = f.Menu;
        menu.JoinRoom();
        // As pasted: the field's digit filter and its five-character limit are not the last line of defence.
        menu.CodeInput!.CharacterLimit = 0;
        menu.CodeInput.Text = typed;
        menu.StartMission();
        f.Step();
        Assert.Equal(MenuScene.Name, f.SceneName);
        Assert.Contains(ManagerMenu.BadCodeMessage, f.Texts);
        Assert.Equal("23456", f.Store.GetString(SettingsKeys.Code));
    }

    /// <summary>
    /// Covers both ends of the accepted range. Spaces around a code are trimmed before it is
    /// stored, and an empty field is allowed: it joins and replaces 23456 with an empty text.
    /// </summary>
    [Theory]
    [InlineData("11111", "11111")]
    [InlineData("49998", "49998")]
    [InlineData(" 30303 ", "30303")]
    [InlineData("", "")]
    public void A_room_code_or_an_empty_field_joins_and_is_stored(string typed, string stored)
    {
        using var f = new MenuFixture(s => s.SetString(SettingsKeys.Code, "23456"));
        var menu = f.Menu;
        menu.JoinRoom();
        menu.CodeInput!.CharacterLimit = 0;
        menu.CodeInput.Text = typed;
        menu.StartMission();
        f.Step();
        Assert.Equal(MenuFixture.OnlineStandIn, f.SceneName);
        Assert.Equal(stored, f.Store.GetString(SettingsKeys.Code));
    }

    /// <summary>
    /// The field stores a code as it is typed, without waiting for StartMission, but only from the
    /// fifth digit on. A player who stops halfway keeps the last whole code.
    /// </summary>
    [Fact]
    public void Typing_half_a_code_does_not_replace_the_stored_one_until_it_is_whole()
    {
        using var f = new MenuFixture(s => s.SetString(SettingsKeys.Code, "23456"));
        var menu = f.Menu;
        menu.JoinRoom();
        foreach (var partial in new[] { "3", "31", "313", "3131" })
        {
            menu.CodeInput!.Text = partial;
            Assert.Equal("23456", f.Store.GetString(SettingsKeys.Code));
        }
        menu.CodeInput!.Text = "31313";
        Assert.Equal("31313", f.Store.GetString(SettingsKeys.Code));
    }

    /// <summary>
    /// P is the sixteenth letter, so the long name ends there. Tab and newline are removed, not
    /// turned into spaces, which joins the words around them, and outer spaces are trimmed. A name
    /// made of control characters alone ends up empty.
    /// </summary>
    [Theory]
    [InlineData("Rook", "Rook")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", "ABCDEFGHIJKLMNOP")]
    [InlineData("tab\there\nnew", "tabherenew")]
    [InlineData("  spaced  ", "spaced")]
    [InlineData("\u0001\u0002", "")]
    public void A_nickname_is_cut_to_sixteen_characters_without_control_characters(string typed, string stored)
    {
        using var f = new MenuFixture();
        var name = f.Menu.NameInput!;
        name.CharacterLimit = 0; // as if pasted past the field's own limit
        name.Text = typed;
        Assert.Equal(stored, f.Store.GetString(SettingsKeys.Name));
        Assert.True(name.Text.Length <= MenuTables.MaxNameLength);
    }

    /// <summary>
    /// Filling the field at the menu's start must not count as an edit. If it did, the 300
    /// characters in the store would be replaced by the 16 that are shown.
    /// </summary>
    [Fact]
    public void An_over_long_stored_nickname_is_shown_cut_and_the_stored_one_is_kept_until_edited()
    {
        string longName = new('x', 300);
        using var f = new MenuFixture(s => s.SetString(SettingsKeys.Name, longName));
        Assert.Equal(new string('x', 16), f.Menu.NameInput!.Text);
        Assert.Equal(longName, f.Store.GetString(SettingsKeys.Name));
    }

    [Fact]
    public void A_hand_edited_file_with_a_negative_balance_and_an_unknown_gun_starts_safely_and_keeps_the_rest()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllText(path, """
            {
              "Money": -5000,
              "Gold": 30,
              "WeaponAttackUnlock": ",AK,,Laser Rifle,",
              "WeaponDefenseUnlock": ",TEC-11,,UZ1,",
              "GadgetAttackUnlock": ",Grenade,,Flashbang,,,Teleporter,",
              "GadgetDefenseUnlock": ",Wall,,Gas Grenade,,",
              "Warehouse Attack": 4,
              "Name": "Rook"
            }
            """);
        // Collects what the store itself reports. It stays empty to the end because the file is
        // valid JSON; the negative balance is reported by the menu in the runtime's log instead.
        var log = new List<string>();
        using var f = new MenuFixture(store: SettingsStore.Open(path, log.Add, SettingsKeys.Kinds));
        var menu = f.Menu;
        Assert.Equal(0, menu.currentMoney);
        Assert.Equal("0 M", menu.Money!.Value);
        Assert.Equal("30 G", menu.Gold!.Value);
        Assert.Contains("Money: a stored balance of -5000 reads as 0", f.Runtime.Log.Lines);
        // The grade of 4 stored under "Warehouse Attack" shows as B, which proves that the bad
        // entries do not spoil the others.
        Assert.Equal("Highest Rank - B", menu.levelHighestRank!.Value);

        // Buying still works, and the unknown names stay in the lists.
        menu.Shop();
        menu.GunMoveRight();
        menu.GunMoveRight();
        menu.BuyGun(); // MR-10 for 40G: not enough gold
        Assert.Contains(ManagerMenu.NotEnoughGold, f.Texts);
        // The price is lowered to exactly the 30 gold the player has, so the purchase goes through
        // and leaves 0. Index 2 is the gun reached by the two moves to the right.
        menu.gunCosts[2] = "30G";
        menu.BuyGun();
        // The bought gun is added at the end between its own commas, and the unknown name before
        // it stays in place.
        Assert.Equal(",AK,,Laser Rifle,,MR-10,", f.Store.GetString(SettingsKeys.WeaponAttackUnlock));
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.Gold));
        Assert.Equal(",Grenade,,Flashbang,,,Teleporter,", f.Store.GetString(SettingsKeys.GadgetAttackUnlock));
        Assert.Equal("Rook", f.Store.GetString(SettingsKeys.Name));
        Assert.Equal(4, f.Store.GetInt("Warehouse Attack"));

        // The loadout offers only guns it knows, in catalogue order.
        Assert.Equal(["AK", "MR-10"], UnlockList.Split(f.Store.GetString(SettingsKeys.WeaponAttackUnlock), Breachline.Weapons.WeaponCatalogue.Names()));
        Assert.Empty(log);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_starts_the_menu_on_first_run_defaults()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // The text breaks off after the Money entry. The balance must then read 0 and not 12,
        // because nothing is taken from a file that does not parse.
        File.WriteAllText(path, "{ \"Money\": 12, oops");
        var log = new List<string>();
        using var f = new MenuFixture(store: SettingsStore.Open(path, log.Add, SettingsKeys.Kinds));
        Assert.Equal(SettingsKeys.DefaultWeaponAttackUnlock, f.Store.GetString(SettingsKeys.WeaponAttackUnlock));
        Assert.Equal("0 M", f.Menu.Money!.Value);
        Assert.NotEmpty(log); // the store reports the bad file and keeps it aside
    }
}

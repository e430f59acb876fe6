/*
 * Checks the rules of a match one at a time, with no server: payout, kill feed, loadout, sorting,
 * team split and the end of an offline round. Most tests build a Solo, whose constructor loads a
 * small hand-made scene and brings its player into an offline room. They then call the manager or
 * scoreboard directly and read labels, store and fields. Time moves only when a test steps frames
 * of 1/60 s, so an effect that needs a frame shows only after Step or Run. The team split needs no
 * room and runs TeamSet in a bare runtime.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Match;

/// <summary>A manager, scoreboard and local player in one scene, alone in an offline room.</summary>
internal sealed class Solo
{
    public readonly Runtime Runtime;
    public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);
    public readonly NetSession Net;
    /// <summary>
    /// Manager, Board and Player are filled in by Build, which runs when the constructor loads the
    /// scene; they are null until then.
    /// </summary>
    public Manager Manager = null!;
    public ScoreBoard Board = null!;
    public Player Player = null!;

    /// <param name="offline">The stored mode the manager reads at its start: a single-player game.</param>
    public Solo(bool offline = false)
    {
        // The order matters: the store with its offline mode and the session are attached before
        // the scene loads, because the manager reads the mode at its start.
        var scenes = new SceneCatalog();
        scenes.Register(0, "solo", Build);
        Runtime = new Runtime(scenes, new TemplateRegistry(), 5) { RethrowErrors = true };
        if (offline) Store.SetInt(SettingsKeys.Offline, 1);
        Runtime.SetService(Store);
        Net = NetSession.Attach(Runtime, new OfflineRoomClient());
        Runtime.LoadScene(0);
        Assert.True(Net.Connect("", 0, "app", "1.1"));
        // The session moves on with the frames, so connecting gets two of them before a room is
        // asked for, and joining gets two before InRoom is read.
        Step(2);
        Assert.True(Net.JoinRandomRoom());
        Step(2);
        Assert.True(Net.InRoom);
    }

    private void Build(Scene s)
    {
        var canvas = UiFactory.Canvas(s, "HUD");
        // These three helpers put everything at position zero, since the tests read texts,
        // options, sprites and active states but never the layout.
        Text T(string n) => UiFactory.Label(canvas, n, "", Vector2.Zero, Vector2.Zero, new Vector2(400, 30));
        Dropdown D(string n) => UiFactory.Dropdown(canvas, n, [], Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        ButtonSpriteAnimator B(string n) => UiFactory.TouchButton(canvas, n, Key.None, null, Vector2.Zero, Vector2.Zero, 50).GetComponent<ButtonSpriteAnimator>()!;
        var go = s.CreateObject("Manager");
        go.AddComponent<NetView>(v => v.ViewID = 1);
        Manager = go.AddComponent<Manager>(m =>
        {
            m.LevelName = T("LevelName"); m.LevelFinishText = T("LevelFinishText"); m.MoneyEarned = T("MoneyEarned");
            m.Kills = T("Kills"); m.Mission_Complete = T("Mission_Complete");
            m.LevelFinishScreen = UiFactory.Panel(canvas, "End", Vector2.Zero, Vector2.Zero, Vector2.One);
            m.AdMoney = T("AdMoney").GameObject;
            m.Weapon = D("Weapon"); m.Gadgets1 = D("Gadgets1"); m.Gadgets2 = D("Gadgets2"); m.Spawns = D("Spawns");
            m.D_Weapon = D("D_Weapon"); m.D_Gadgets1 = D("D_Gadgets1"); m.D_Gadgets2 = D("D_Gadgets2"); m.D_Spawns = D("D_Spawns");
            m.Ability1 = B("Ability1"); m.Ability2 = B("Ability2");
            m.weaponNames = Breachline.Weapons.WeaponCatalogue.Names();
            m.gadgetNames = Breachline.Scenes.GameScene.GadgetNames;
            // Each icon goes into the public Manager field of the same name, found by reflection.
            // A gadget name without such a field is passed over silently, so renaming a field
            // would leave its icon unset here.
            foreach (var name in Icons.GadgetNames)
                typeof(Manager).GetField(name)?.SetValue(m, Icons.Get(name));
        });
        Board = go.AddComponent<ScoreBoard>(b =>
        {
            // This needs the Manager field assigned just above. The link back can be set only
            // after the board exists, so it follows as a separate step.
            b.Manager = Manager;
            b.KillFeedBoxes = [T("Feed0"), T("Feed1"), T("Feed2")];
            b.versusText = T("Versus");
        });
        Manager.scoreboard = Board;
        // The player gives himself to the manager at his start.
        Player = s.CreateObject("Player").AddComponent<Player>();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(1f / 60f);
    }

    public void Run(float seconds)
    {
        // The small slack stops rounding from adding a frame: 0.25 s is 15 frames, and a sum of
        // frame times a hair below the end would otherwise run a 16th. With zero seconds no frame
        // runs.
        double end = Runtime.Clock.TimeAsDouble + seconds - 1e-6;
        while (Runtime.Clock.TimeAsDouble < end) Runtime.Frame(1f / 60f);
    }
}

public sealed class MatchRulesTests
{
    /// <summary>
    /// A round won pays 50 and a kill 20: 2 rounds and 3 kills make 100 + 60 = 160. With 40 in the
    /// store that leaves 200, and 360 after doubling.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 40, "2 Rounds Won : 100M", "3 Enemies Killed : 60M", "160 M earned", 160, "320 M earned")]
    [InlineData(1, 0, 0, "1 Rounds Won : 50M", "0 Enemies Killed : 0M", "50 M earned", 50, "100 M earned")]
    [InlineData(0, 5, 7, "0 Rounds Won : 0M", "5 Enemies Killed : 100M", "100 M earned", 100, "200 M earned")]
    public void End_screen_pays_rounds_and_kills_into_the_stored_money_once_and_doubles_on_request(
        int rounds, int kills, int moneyBefore, string roundLine, string killLine, string earned, int paid, string doubled)
    {
        var s = new Solo();
        s.Store.SetInt(SettingsKeys.Money, moneyBefore);
        // A value other than 0 is stored so that the reset by MissionFinish can be seen.
        s.Store.SetInt(SettingsKeys.LobbyServer, 2);
        for (int i = 0; i < rounds; i++) s.Board.TeamWon();
        s.Net.AddScore(s.Net.LocalPlayer!, kills);
        s.Step(2);

        s.Manager.MissionFinish();
        // The repeated call must not pay again; the money checked below holds a single payment.
        s.Manager.MissionFinish();
        Assert.Equal(roundLine, s.Manager.Mission_Complete!.Value);
        Assert.Equal(killLine, s.Manager.Kills!.Value);
        Assert.Equal(earned, s.Manager.MoneyEarned!.Value);
        Assert.Equal("Results", s.Manager.LevelFinishText!.Value);
        Assert.Equal(moneyBefore + paid, s.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(0, s.Store.GetInt(SettingsKeys.LobbyServer));
        Assert.True(s.Manager.LevelFinishScreen!.GameObject.ActiveSelf);

        s.Manager.DoubleMoney();
        Assert.Equal(doubled, s.Manager.MoneyEarned.Value);
        // Doubling adds the same sum once more to the store and does not double the money that was
        // there before.
        Assert.Equal(moneyBefore + 2 * paid, s.Store.GetInt(SettingsKeys.Money));
        Assert.False(s.Manager.AdMoney!.ActiveSelf);
    }

    [Fact]
    public void Four_kills_within_a_second_show_the_last_three_and_the_pending_removals_then_clear_the_rest()
    {
        var s = new Solo();
        var boxes = s.Board.KillFeedBoxes;
        // Reads the boxes afresh at each call, so each check sees the labels as they are at that
        // moment.
        string[] Shown() => boxes.Select(b => b.Value).ToArray();
        for (int i = 1; i <= 4; i++)
        {
            s.Board.KillFeedUpdate("K" + i, "V" + i);
            s.Run(0.25f);
        }
        // Three boxes hold three entries, so the fourth kill pushed out K1, the oldest, and the
        // others moved up.
        Assert.Equal(["K2 Killed V2", "K3 Killed V3", "K4 Killed V4"], Shown());
        // Removals fall due 3 s after each of the four entries: at 3.0, 3.25, 3.5 and 3.75 s.
        s.Run(2.1f); // t = 3.1
        // A removal takes whatever entry is on top, not the one it was started for. The one due at
        // 3.0 s belongs to K1, which is already gone, so K2 disappears.
        Assert.Equal(["K3 Killed V3", "K4 Killed V4", ""], Shown());
        s.Run(0.25f); // 3.35
        Assert.Equal(["K4 Killed V4", "", ""], Shown());
        s.Run(0.25f); // 3.6
        Assert.Equal(["", "", ""], Shown());
        s.Board.KillFeedUpdate("K5", "V5");
        s.Run(0.25f); // 3.85: the fourth pending removal takes the new entry early
        Assert.Equal(["", "", ""], Shown());
        // The list behind the labels has to be empty as well, or old entries would return with the
        // next kill.
        Assert.Empty(s.Board.killFeedStrings);
    }

    /// <summary>
    /// Icon1 and icon2 are what the first and second button must show. Picking Flashbang and then
    /// Grenade still puts Grenade first, and picking Wall twice leaves the second button on
    /// "empty".
    /// </summary>
    [Theory]
    [InlineData(true, "Flashbang", "Grenade", "Grenade", "Flashbang")]
    [InlineData(false, "Wall", "Wall", "PlaceableWall", "empty")]
    [InlineData(true, "Smoke Grenade", "Barrier", "Noisemaker", "Shield")]
    [InlineData(false, "Mine", "C4", "C4", "Mine")]
    public void Loadout_hands_the_two_buttons_out_in_priority_order_whatever_the_pick_order(
        bool attacking, string first, string second, string icon1, string icon2)
    {
        var s = new Solo();
        var m = s.Manager;
        // The side decides which pair of dropdowns FinishLoadout reads, so it is set before the
        // picks are made: red attacks and uses Gadgets1 and Gadgets2, blue uses the D_ pair.
        m.SideFromTeam(attacking ? Manager.TeamRed : Manager.TeamBlue);
        var (g1, g2) = attacking ? (m.Gadgets1!, m.Gadgets2!) : (m.D_Gadgets1!, m.D_Gadgets2!);
        g1.SetOptions(m.gadgetNames);
        g2.SetOptions(m.gadgetNames);
        // The dropdown takes an index into gadgetNames, so the names in the rows must be spelled
        // as they are there; IndexOf gives -1 for any other.
        g1.Value = Array.IndexOf(m.gadgetNames, first);
        g2.Value = Array.IndexOf(m.gadgetNames, second);
        s.Player.AdrenalineHealth_Key = 7; // a class ability keeps its key

        m.FinishLoadout();

        var p = s.Player;
        Assert.Equal(Icons.Get(icon1), m.Ability1!.NeutralSprite);
        Assert.Equal(Icons.Get(icon2), m.Ability2!.NeutralSprite);
        Assert.Equal(7, p.AdrenalineHealth_Key);
        Assert.Equal(0f, p.ShieldHp);
        // Key 49 goes with the first button and 50 with the second. In the Mine and C4 row C4
        // comes first, so it gets 49 although it was picked second.
        switch (first + "|" + second)
        {
            case "Flashbang|Grenade":
                Assert.Equal((49, 2, 50, 2), (p.Grenade_Key, p.GrenadeAmount, p.Flashbang_Key, p.FlashAmount));
                break;
            // The same gadget in both dropdowns takes one key only, 49, with its whole amount
            // under it.
            case "Wall|Wall":
                Assert.Equal((49, 8), (p.Wall_Key, p.Wall_Amount));
                break;
            case "Smoke Grenade|Barrier":
                Assert.Equal((49, 2, 50, 1), (p.SmokeGrenade_Key, p.SmokeGrenadeAmount, p.Barrier_Key, p.Barrier_Amount));
                break;
            case "Mine|C4":
                Assert.Equal((49, 1, 50, 1), (p.C4_Key, p.c4Amount, p.Mine_Key, p.Mine_Amount));
                break;
        }
        // Every other counter was cleared, including those the player starts with.
        int others = GadgetKeySlot.All.Count(k => k.Count(p) > 0);
        // The count includes the picked gadgets themselves, so two different picks leave two slots
        // above zero and a double pick leaves one.
        Assert.Equal(first == second ? 1 : 2, others);
    }

    /// <summary>
    /// With false nothing is stored, and the manager must arrive at the same offers as from the
    /// stored unlock lists.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Default_install_offers_the_unlocked_guns_and_gadgets_of_each_side_in_vocabulary_order(bool storedByMenu)
    {
        var s = new Solo();
        if (storedByMenu)
        {
            s.Store.SetString(SettingsKeys.WeaponAttackUnlock, SettingsKeys.DefaultWeaponAttackUnlock);
            // The guns are stored in reverse order and with empty entries between the commas. The
            // offer must still read TEC-11, UZ1, so the order comes from the list of weapon names
            // and the blanks are dropped.
            s.Store.SetString(SettingsKeys.WeaponDefenseUnlock, ",UZ1,,TEC-11,");
            s.Store.SetString(SettingsKeys.GadgetAttackUnlock, SettingsKeys.DefaultGadgetAttackUnlock);
            s.Store.SetString(SettingsKeys.GadgetDefenseUnlock, SettingsKeys.DefaultGadgetDefenseUnlock);
        }
        s.Manager.SetLoadoutOptions();
        var m = s.Manager;
        Assert.Equal(["AK"], m.Weapon!.Options);
        Assert.Equal(["TEC-11", "UZ1"], m.D_Weapon!.Options);
        Assert.Equal(["Grenade", "Flashbang"], m.Gadgets1!.Options);
        Assert.Equal(m.Gadgets1.Options, m.Gadgets2!.Options);
        Assert.Equal(["Gas Grenade", "Wall"], m.D_Gadgets1!.Options);
        // Both dropdowns offer the same gadgets but start on different ones, so an untouched
        // loadout does not hold the same gadget twice.
        Assert.Equal(("Grenade", "Flashbang"), (m.Gadgets1.SelectedText, m.Gadgets2.SelectedText));
    }

    [Fact]
    public void Distance_comparers_order_nearest_first_with_NaN_equal_to_NaN_and_before_every_number()
    {
        var scene = new Solo().Runtime.Scene!;
        var target = scene.CreateObject("Target", new Vector3(1, 0, 0), Quaternion.Identity).Transform;
        // Distances are measured from the target at x = 1: the point at x = 2 is 1 away and the
        // one at x = 4 is 3 away, so the first sorts before the second. A NaN coordinate makes the
        // distance NaN.
        var points = new Manager.Vector3Sorter(target);
        var nan = new Vector3(float.NaN, 0, 0);
        var cases = new (Vector3 A, Vector3 B, int Expected)[]
        {
            (new(2, 0, 0), new(4, 0, 0), -1),
            (new(4, 0, 0), new(2, 0, 0), 1),
            (new(0, 0, 0), new(2, 0, 0), 0), // both 1 away
            (nan, nan, 0),
            (nan, new(1, 0, 0), -1),
            (new(1, 0, 0), nan, 1),
        };
        foreach (var (a, b, expected) in cases) Assert.Equal(expected, points.Compare(a, b));

        var hits = new Manager.RaycastSorter(target);
        // The hit points lie 1 and 5 away from the target, so the first comes first.
        Assert.Equal(-1, hits.Compare(new RaycastHit { Point = new(1, 1, 0) }, new RaycastHit { Point = new(1, 0, 5) }));
        var near = scene.CreateObject("Near", new Vector3(1, 0, 2), Quaternion.Identity).AddComponent<BoxCollider>();
        var far = scene.CreateObject("Far", new Vector3(9, 0, 0), Quaternion.Identity).AddComponent<BoxCollider>();
        // The list starts with the far box (8 away) before the near one (2 away), so the sort has
        // to swap them.
        var colliders = new List<Collider> { far, near };
        colliders.Sort(new Manager.ColliderSorter(target));
        Assert.Equal([near, far], colliders);
    }
}

public sealed class MatchFrameTests
{
    [Fact]
    public void A_running_round_allocates_nothing_between_timer_ticks()
    {
        var s = new Solo();
        var m = s.Manager;
        m.RoundTimerText = m.Kills; // any label will do for the timer
        // Red attacks: the game starts, and three seconds later the first round with it.
        s.Net.SetLocalPlayerProperties((PlayerKeys.Team, NetArg.Byte(Manager.TeamRed)));
        s.Step(2);
        m.StartGameRPC();
        // This stops half a second before the attackers' release, so the next check finds the
        // round running with them still held back. The loop after it then steps to the very frame
        // of the release.
        s.Run(3f + Manager.ReleaseDelay - 0.5f);
        Assert.True(m.RoundStarted && m.IsAttacking && !m.AttackersReleased);
        while (!m.AttackersReleased) s.Step();
        // A few more frames bring the timer to its new text, 01:29. Measuring starts just after
        // that change, because a new label text is a new string and would count as an allocation.
        s.Step(3);
        Assert.Equal("01:29", m.RoundTimerText!.Value);
        Assert.Equal(0, Breachline.Tests.Support.Allocations.Steady(() => s.Step(10)));
    }
}

public sealed class TeamSetTests
{
    [Theory]
    [InlineData(5, false, 2, 3)]
    [InlineData(5, true, 3, 2)]
    [InlineData(1, false, 0, 1)]
    [InlineData(2, true, 1, 1)]
    public void Names_split_like_the_room_with_the_smaller_half_on_the_picked_side(int n, bool attack, int reds, int blues)
    {
        var names = Enumerable.Range(0, n).Select(i => "N" + i).ToList();
        var scenes = new SceneCatalog();
        // The scene builder assigns this variable, so it is null until LoadScene has run.
        TeamSet? set = null;
        scenes.Register(0, "t", s => set = s.CreateObject("Teams").AddComponent<TeamSet>(t => { t.players.AddRange(names); t.IsAttack = attack; }));
        var rt = new Runtime(scenes, new TemplateRegistry(), 9) { RethrowErrors = true };
        rt.LoadScene(0);
        // Five names give 2 red and 3 blue, and with IsAttack set 3 red and 2 blue. An even number
        // splits equally either way.
        Assert.Equal(reds, set!.red.Count);
        Assert.Equal(blues, set.blue.Count);
        // Joining both sides and sorting them must give back the names, so none is lost and none
        // is on two sides.
        Assert.Equal(names.Order(), set.red.Concat(set.blue).Order());
    }
}

/// <summary>
/// A bot with no behaviour: it carries just the two flags, its side and whether it is dead, so a
/// test can set the alive count of each team directly.
/// </summary>
internal sealed class FakeBot : Component, ITeamBot
{
    public bool Friendly { get; set; }
    public bool Dead { get; set; }
}

public sealed class OfflineRoundTests
{
    [Theory]
    [InlineData(4, true, true)]
    [InlineData(3, true, false)]
    [InlineData(4, false, false)]
    public void Offline_blue_loses_when_the_player_and_all_four_friendly_bots_are_down(int friendlyDead, bool playerDowned, bool redWins)
    {
        var s = new Solo(offline: true);
        s.Net.SetLocalPlayerProperties((PlayerKeys.Team, NetArg.Byte(Manager.TeamBlue)));
        s.Step(2);
        var m = s.Manager;
        // The board takes the player into its blue list here, after the frames in which his team
        // property was set.
        s.Board.UpdateTeams();
        var body = s.Runtime.Scene!.CreateObject("Body").AddComponent<Breachline.Players.PlayerGFX>();
        body.Downed = playerDowned;
        // The player's downed state is read from the body registered for him, so this body must be
        // attached before the round is checked.
        NetSession.SetPlayerObject(s.Net.LocalPlayer!, body.GameObject);
        // The callback reads the loop variable, so it relies on being run inside AddComponent,
        // before i moves on. With friendlyDead 3, allies 0 to 2 are dead and ally 3 lives.
        for (int i = 0; i < 4; i++)
            s.Runtime.Scene.CreateObject("Ally" + i).AddComponent<FakeBot>(b => { b.Friendly = true; b.Dead = i < friendlyDead; });
        for (int i = 0; i < 5; i++)
            s.Runtime.Scene.CreateObject("Enemy" + i).AddComponent<FakeBot>(b => b.Dead = i < 2);
        m.StartRound();

        s.Board.CheckRoundStatus();
        s.Step(2);

        Assert.Equal(redWins, m.RoundEnded);
        Assert.Equal(redWins ? 1 : 0, s.Board.enemyteamscore);
        // Blue has five members, the player and four bots. Three dead bots and a downed player
        // leave 5 - 3 - 1 = 1, so the label reads "1 v 3" and the round goes on; at 0 red wins.
        // Two of the five enemies are dead in every row.
        int blueAlive = 5 - friendlyDead - (playerDowned ? 1 : 0);
        Assert.Equal(blueAlive + " v 3", s.Board.versusText!.Value);
    }
}

/*
 * Runs one or two copies of the game against a loopback server and checks what their screens show:
 * timer, kill feed, verdict, pause panel, loadout lists, kill table, room signs and the waiting
 * camera. A test builds a MatchWorld, brings its peers to the needed phase with Join or
 * FightTests.RoundOne, acts through keys, clicks or direct calls, and steps frames before reading
 * the result. Time moves only when the world is stepped, so state read between steps is one frozen
 * frame. The last test needs no server and drives a bare runtime with two cameras.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Players;
using Breachline.Scenes;

namespace Breachline.Tests.Match;

/// <summary>The texts and panels of a match as the players see them: timer, kill feed, end screen, pause, tables.</summary>
public sealed class ScreenTextTests
{
    /// <summary>
    /// One string per feed box in box order, empty for an unused box, so a comparison with the
    /// whole array also proves that nothing else is shown.
    /// </summary>
    private static string[] Feed(MatchPeer p) => p.Board.KillFeedBoxes.Select(b => b.Value).ToArray();

    /// <summary>
    /// The view id of the owner's body as looked up on another peer. Tests pass it to TakeDamage as
    /// the source, which makes the hit count as that owner's.
    /// </summary>
    private static int BodyView(MatchPeer on, MatchPeer owner) => FightTests.BodyOf(on, owner).View!.ViewID;

    /// <summary>
    /// Call it during a loadout. It returns once the later of the two peers is released, so the
    /// earlier one's round clock may already have run for some frames.
    /// </summary>
    private static void ReleaseBoth(MatchWorld w, MatchPeer a, MatchPeer b)
    {
        w.Press(a, Key.K);
        w.Press(b, Key.K);
        Assert.True(w.Run(() => a.Manager.AttackersReleased && b.Manager.AttackersReleased, 15000), "attackers never released");
    }

    [Fact]
    public void The_round_timer_reads_the_full_round_through_the_next_loadout_not_where_the_last_round_stopped()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var (a, b) = FightTests.RoundOne(w);
        ReleaseBoth(w, a, b);
        // 90 s less 3.5 s is 86.5 s, which reads 01:26. The half second keeps the reading away
        // from a change of digit if one peer was released a few frames early.
        w.Seconds(3.5f);
        Assert.All(w.Peers, p => Assert.Equal("01:26", p.Manager.RoundTimerText!.Value));

        // Alice joined first and is the master, whose intel key ends the round with time left on
        // the clock: the stopped value that must not reappear.
        w.Press(a, Key.J);
        Assert.True(w.Run(() => a.Manager.currentRound == 2 && b.Manager.currentRound == 2, 15000), "round 2 never began");
        // Every frame of the loadout, on both peers, until the new round's clock runs; then half a second after each
        // peer's own release (the other's may come frames later over a busy socket) its clock has just begun.
        int frames = 0;
        // The frame number at which each peer was first seen released; TryAdd keeps the first and
        // ignores later frames.
        var releasedAt = new Dictionary<MatchPeer, int>();
        var read = new HashSet<MatchPeer>();
        // Ends when each peer has had its one reading after release, not when the first peer is
        // done.
        while (read.Count < w.Peers.Count)
        {
            foreach (var p in w.Peers)
            {
                if (!p.Manager.AttackersReleased)
                {
                    Assert.Equal("01:30", p.Manager.RoundTimerText!.Value);
                    continue;
                }
                releasedAt.TryAdd(p, frames);
                // 30 frames at 60 a second are half a second, so 89.5 s are left and the text
                // reads 01:29.
                if (frames - releasedAt[p] == 30 && read.Add(p)) Assert.Equal("01:29", p.Manager.RoundTimerText!.Value);
            }
            w.Step();
            // 1200 frames are 20 s of game time, enough for the 15 s loadout; without the bound a
            // peer that is never released would loop forever.
            Assert.True(++frames < 60 * 20, "round 2 never released");
        }
    }

    [Fact]
    public void The_kill_feed_stays_empty_through_the_intro_and_the_loadout_and_names_the_real_players_of_a_kill()
    {
        using var w = new MatchWorld();
        var a = w.Join("Alice");
        var b = w.Join("Bob");
        bool written = false;
        // Checked after every frame and never reset, so a line that appears and vanishes between
        // two asserts is still caught.
        w.Stepped += () => written |= w.Peers.Any(p => Feed(p).Any(line => line.Length > 0));

        // A death of his own during the intro (a fall on arrival) and one during the loadout are no kills.
        Assert.True(w.Run(() => a.Manager.aboutToStart && b.Manager.aboutToStart), "intro never began");
        w.Seconds(1f);
        // The source is his own view id, so this death has no other player to name.
        a.Player!.TakeDamage(500, a.Player.OwnViewId);
        // Over a real socket: wait for it to arrive, however busy the machine.
        Assert.True(w.Run(() => FightTests.BodyOf(b, a).Downed), "the intro death never reached the other peer");
        Assert.True(w.Run(() => a.Manager.currentRound == 1 && b.Manager.currentRound == 1, 40000), "round 1 never began");
        w.Seconds(0.5f);
        // This one does name Alice as the source, so only the phase of the match can keep it out
        // of the feed.
        b.Player!.TakeDamage(500, BodyView(b, a));
        Assert.True(w.Run(() => FightTests.BodyOf(a, b).Downed), "the loadout death never reached the other peer");
        // Gives a feed line still on its way over the socket time to arrive; checking at once
        // could pass too early.
        w.Settle(300);
        Assert.False(written, "the feed showed: " + string.Join(" | ", w.Peers.SelectMany(Feed)));

        // Nor is the end of a round. Revived by the next round's start, the fight's first kill is the feed's
        // first line, with both names.
        w.Press(a, Key.J);
        Assert.True(w.Run(() => a.Manager.currentRound == 2 && b.Manager.currentRound == 2, 15000), "round 2 never began");
        Assert.False(written, "the feed showed: " + string.Join(" | ", w.Peers.SelectMany(Feed)));
        ReleaseBoth(w, a, b);
        // Bob is still down from the loadout death until the new round revives him, and the next
        // hit must find him standing on both peers.
        Assert.True(w.Run(() => w.Peers.All(p => !FightTests.BodyOf(p, b).Downed)), "Bob was never revived");
        b.Player.TakeDamage(500, BodyView(b, a));
        Assert.True(w.Run(() => w.Peers.All(p => Feed(p)[0].Length > 0)), "the kill never reached the feed");
        Assert.All(w.Peers, p => Assert.Equal(["Alice Killed Bob", "", ""], Feed(p)));
    }

    /// <summary>
    /// Both ways to draw are covered: level with rounds won, and level at zero.
    /// </summary>
    [Theory]
    [InlineData(2, 0, Manager.MatchWonText)]
    [InlineData(0, 2, Manager.MatchLostText)]
    [InlineData(1, 1, Manager.MatchDrawText)]
    [InlineData(0, 0, Manager.MatchDrawText)]
    public void The_end_screen_says_who_won_the_match_or_that_it_was_a_draw(int won, int lost, string verdict)
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("Alice");
        // The score is set directly on the board and the finish called by hand, so no round has to
        // be played.
        for (int i = 0; i < won; i++) a.Board.TeamWon();
        for (int i = 0; i < lost; i++) a.Board.TeamLost();
        a.Manager.MissionFinish();
        w.Step();
        var texts = a.Texts;
        Assert.Contains(verdict, texts);
        foreach (var other in new[] { Manager.MatchWonText, Manager.MatchLostText, Manager.MatchDrawText }.Where(t => t != verdict))
            Assert.DoesNotContain(other, texts);
        // The verdict is one line more; the results stay as they were.
        Assert.Contains("Results", texts);
        // Each round won pays 50M: two give "2 Rounds Won : 100M", none gives "0 Rounds Won : 0M".
        Assert.Contains(won + " Rounds Won : " + won * 50 + "M", texts);
    }

    [Fact]
    public void Escape_opens_the_pause_panel_and_closes_it_again()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("Alice");
        var pause = a.Manager.pause!.GameObject;
        Assert.False(pause.ActiveInHierarchy);
        // Three rounds of open and close, so a panel that works only the first time fails; the
        // messages count the presses from 1 to 6.
        for (int i = 0; i < 3; i++)
        {
            w.Press(a, Key.Escape);
            Assert.True(pause.ActiveInHierarchy, $"press {2 * i + 1} left the panel shut");
            Assert.Contains("Paused", a.Texts);
            w.Press(a, Key.Escape);
            Assert.False(pause.ActiveInHierarchy, $"press {2 * i + 2} left the panel open");
            Assert.DoesNotContain("Paused", a.Texts);
        }
    }

    [Fact]
    public void Pausing_closes_an_open_loadout_list_and_the_panel_takes_the_clicks_meant_for_the_lists_beneath()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("Alice");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => a.Manager.InLoadoutScreen), "no loadout");
        var ui = UiSystem.Of(a.Scene);
        // The side of a lone player depends on the draw, and each side has its own weapon list.
        var list = a.Manager.IsAttacking ? a.Manager.Weapon! : a.Manager.D_Weapon!;
        Click(w, a, list.RectTransform.ScreenRect.Center);
        Assert.Same(list, ui.OpenDropdown);

        w.Press(a, Key.Escape);
        Assert.True(a.Manager.pause!.GameObject.ActiveInHierarchy);
        Assert.Null(ui.OpenDropdown);
        // The list's header lies partly outside the panel's box: a click there must not open it over the panel.
        var header = list.RectTransform.ScreenRect;
        // Four units in from the header's right edge, at half its height: still on the header, but
        // clear of the panel's box.
        Click(w, a, new Vector2(header.X + header.Width - 4, header.Y + header.Height * 0.5f));
        Assert.Null(ui.OpenDropdown);

        w.Press(a, Key.Escape);
        Click(w, a, list.RectTransform.ScreenRect.Center);
        // The same list opens again once the panel is gone, which shows that the panel blocked the
        // click and the list was not broken.
        Assert.Same(list, ui.OpenDropdown);
    }

    /// <summary>
    /// Pointer down for one frame and up for the next at the same spot, since a click needs the UI
    /// to see both states.
    /// </summary>
    private static void Click(MatchWorld w, MatchPeer p, Vector2 at)
    {
        p.Runtime.Input.SetScriptedPointer(at, true);
        w.Step();
        p.Runtime.Input.SetScriptedPointer(at, false);
        w.Step();
    }

    [Fact]
    public void The_kill_table_stays_off_over_the_loadout_and_shows_while_Tab_is_held_in_the_round()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var (a, b) = FightTests.RoundOne(w);
        var table = a.Board.ScoreBoardCanvas!.GameObject;
        a.Runtime.Input.SetKey(Key.Tab, true);
        w.Seconds(0.5f);
        // Guards the next check: had the loadout already ended, a hidden table would prove nothing
        // about it.
        Assert.True(a.Manager.InLoadoutScreen);
        Assert.False(table.ActiveInHierarchy, "the kill table covers the loadout");
        a.Runtime.Input.SetKey(Key.Tab, false);

        ReleaseBoth(w, a, b);
        // The key is held by hand because Press lets go again in its second frame, and the table
        // would be gone before it is read.
        a.Runtime.Input.SetKey(Key.Tab, true);
        w.Step();
        Assert.True(table.ActiveInHierarchy, "Tab shows no table in the round");
        a.Runtime.Input.SetKey(Key.Tab, false);
        w.Step();
        Assert.False(table.ActiveInHierarchy);
    }

    [Fact]
    public void The_waiting_room_signs_are_seen_in_the_room_and_not_from_the_map()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var (a, b) = FightTests.RoundOne(w);
        var signs = new[] { a.Manager.playersReadytext!, a.Manager.mapText!, a.Manager.roomcodeText!, a.Manager.serverText! };
        var cam = Camera.Main(a.Scene)!;
        // The camera is moved by hand and read without stepping a frame, so no component can move
        // it back in between; the pose is restored at the end.
        var saved = (cam.Transform.Position, cam.Transform.Rotation);

        // From the middle of the room, looking at the board.
        var room = GameScene.WaitingRoomPosition;
        Look(cam, room + new Vector3(0, 1.6f, -3), signs[1].Transform.Position);
        Assert.All(signs, s => Assert.True(s.Project(cam, out _, out _), s.Value + " unseen in the room"));
        Assert.All(signs, s => Assert.False(s.FaceCamera, s.Value + " floats over the view instead of hanging on the board"));

        // From the level at the origin, looking straight at where the room lies.
        Look(cam, new Vector3(0, 1.6f, 0), signs[1].Transform.Position);
        Assert.All(signs, s => Assert.False(s.Project(cam, out _, out _), s.Value + " seen from the map"));
        // The start sign carries this text by now, so finding it among the visible texts would
        // mean it is drawn from the map.
        Assert.DoesNotContain("Game started", UiQuery.VisibleTexts(a.Scene));
        cam.Transform.SetPositionAndRotation(saved.Position, saved.Rotation);
    }

    /// <summary>
    /// Turns the camera along the line between the two points, which must therefore differ.
    /// </summary>
    private static void Look(Camera cam, Vector3 from, Vector3 at) =>
        cam.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(at - from, Vector3.UnitY));

    [Fact]
    public void The_waiting_rooms_camera_draws_only_while_no_other_camera_fills_the_screen()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("Alice");
        var waiting = a.Scene.FindObjectOfType<StandbyCamera>()!.GetComponent<Camera>()!;
        // The standby camera decides during a frame, so each change below is followed by one step
        // before it is read.
        w.Step();
        Assert.False(waiting.Enabled, "drawn under the player's own view");

        var own = a.Player!.GameObject.GetComponentInParent<NetView>()!.GetComponentInChildren<Camera>()!;
        // The search down from the player's root must have found his own camera; otherwise the
        // test would switch off the very one it watches.
        Assert.NotSame(waiting, own);
        own.Enabled = false;
        w.Step();
        Assert.True(waiting.Enabled, "nothing left on the screen");
        own.Enabled = true;
        w.Step();
        Assert.False(waiting.Enabled);
    }

    [Fact]
    public void The_standby_cameras_check_allocates_nothing_in_a_steady_frame()
    {
        var scenes = new SceneCatalog();
        scenes.Register(0, "cameras", sc =>
        {
            var standby = sc.CreateObject("Standby");
            standby.AddComponent<Camera>();
            standby.AddComponent<StandbyCamera>();
            sc.CreateObject("Own").AddComponent<Camera>(c => c.Depth = 1);
        });
        var rt = new Runtime(scenes, new TemplateRegistry(), 3) { RethrowErrors = true };
        rt.LoadScene(0);
        // Frames to get first-time work out of the way, so that the measurement sees only what
        // repeats.
        for (int i = 0; i < 3; i++) rt.Frame(MatchWorld.Frame);
        // The standby camera must already have yielded to the other one, or the frames measured
        // would not be the steady state.
        Assert.False(rt.Scene!.FindObjectOfType<StandbyCamera>()!.GetComponent<Camera>()!.Enabled);
        Assert.Equal(0, Breachline.Tests.Support.Allocations.Steady(() =>
        {
            // Whole frames are measured, ten to a call, so an allocation anywhere in the frame
            // counts, not only in the camera check.
            for (int i = 0; i < 10; i++) rt.Frame(MatchWorld.Frame);
        }));
    }
}

/*
 * Drives the round's HUD headlessly and checks that its texts, colours, fades and visibility
 * follow the game state. The first two groups of tests build a small scene through their own Build
 * helper, change the player, the gun or the input, step the scene so that the HUD can react, and
 * then read the widgets back. The last group runs a match of two peers through waiting room,
 * intro, loadout and round, and checks at each stage what is on screen. The order inside the
 * helpers matters: the HUD exists before the player who looks for it, and the settings are in
 * place before the touch controls that depend on them. Tests share no scene; those that need one
 * make it themselves.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Input;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Tests.Players;
using Breachline.Tests.Support;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Match;

/// <summary>The round's HUD and the hit feedback on one local player in the yard, headless.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Handles into one built scene. Player, body and HUD animator are stored by Build; the rest is
    /// looked up on each access, so it reflects the scene as it stands then.
    /// </summary>
    private sealed class Rig
    {
        public PlayerFixture F = null!;
        public Player Player = null!;
        public PlayerGFX Body = null!;
        public Animator Hud = null!;

        public Scene Scene => F.Scene;
        /// <summary>
        /// Asserts the type as well as casting: a player holding something other than a GunScript
        /// fails the test here, not at a later read of his ammunition.
        /// </summary>
        public GunScript Gun => Assert.IsType<GunScript>(Player.currentGunScript);

        /// <summary>
        /// Takes the first live object of that name, switched off or not, which is how a test gets
        /// hold of an overlay before it has been shown. It throws if no object has the name.
        /// </summary>
        public T Find<T>(string name) where T : Component =>
            Scene.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<T>()!;

        public Image Overlay(string name) => Find<Image>(name);
        public HitMarker Markers => Scene.FindObjectOfType<HitMarker>()!;
        public HitDirectionIndicator Direction => Scene.FindObjectOfType<HitDirectionIndicator>()!;
    }

    /// <summary>The HUD as the range builds it, then a local player who finds it at his start.</summary>
    private static Rig Build()
    {
        var f = new PlayerFixture(withObstacles: false);
        var canvas = UiFactory.Canvas(f.Scene, "HUD");
        var animator = WeaponHud.Screens(canvas);
        var group = MatchHud.Build(canvas, null);
        WeaponHud.Build(canvas, animator, group, magazineCounter: false);
        // The armed player, as the game makes him: his guns and their counters.
        var go = f.Scene.Instantiate(PlayerTemplates.PlayerController, new Vector3(0, 0.02f, 0), Quaternion.Identity);
        var body = go.GetComponent<PlayerGFX>()!;
        // The id is set before the first frames run. It must differ from 21, the id that tests
        // give to a second player, or damage could not be told apart by attacker.
        body.View!.ViewID = 7;
        var player = go.GetComponentInChildren<Player>(includeInactive: true)!;
        // Half a second of frames lets the player start, find the HUD and take up his gun, so
        // tests begin from a settled state with full health and a visible crosshair.
        f.Run(0.5f);
        return new Rig { F = f, Player = player, Body = body, Hud = animator };
    }

    /// <summary>
    /// Walks health down 100, 70, 20, 0 and reads number and bar after each hit. The bar's width is
    /// proportional to health, so 70 left gives 0.7 of the full width.
    /// </summary>
    [Fact]
    public void HealthNumberAndBar_FollowTheDamageTaken()
    {
        var r = Build();
        var number = r.Scene.FindWithTag(MatchHud.HealthTag)!.GetComponent<Text>()!;
        var fill = r.Find<Panel>("HealthBarFill");
        Assert.Equal("100", number.Value);
        Assert.Equal(HealthBar.Width, fill.RectTransform.SizeDelta.X, 3);

        // The second argument is the attacker's view id; 0 is used where the test does not care
        // who did it.
        r.Player.TakeDamage(30, 0);
        r.F.Step(2);
        Assert.Equal("70", number.Value);
        Assert.Equal(HealthBar.Width * 0.7f, fill.RectTransform.SizeDelta.X, 3);

        r.Player.TakeDamage(50, 0);
        r.F.Step(2);
        Assert.Equal("20", number.Value);
        // The colour is compared with the one for 20 and also against the one for 70, so a
        // ColorFor that gave a single colour for both would fail.
        Assert.Equal(HealthBar.ColorFor(20), fill.Color);
        Assert.NotEqual(HealthBar.ColorFor(70), fill.Color);

        // 40 damage on 20 health would give -20. The number must stop at 0, and the fill is
        // switched off, not left as an empty or negative width.
        r.Player.TakeDamage(40, 0);
        r.F.Step(2);
        Assert.Equal("0", number.Value);
        Assert.False(fill.GameObject.ActiveSelf);
    }

    [Fact]
    public void AmmoText_CountsTheShotsFiredFromTheMagazine()
    {
        var r = Build();
        var ammo = r.Find<Text>("AmmoText");
        var mags = r.Scene.FindWithTag(WeaponHud.MagazineTag)!.GetComponent<Text>()!;
        var gun = r.Gun;
        Assert.Equal(NumberText.Of(gun.MagazineSize), ammo.Value);
        Assert.Equal(NumberText.Of(gun.magazines), mags.Value);

        // The button is down for exactly one step and then released, so the gun fires a single
        // round even if it would keep firing while held.
        r.F.Input.SetButton(0, true);
        r.F.Step();
        r.F.Input.SetButton(0, false);
        r.F.Step(2);
        // The gun's own count is checked before the text, so a failure shows whether the shot or
        // the display went wrong.
        Assert.Equal(gun.MagazineSize - 1, gun.currentammo);
        Assert.Equal(NumberText.Of(gun.MagazineSize - 1), ammo.Value);
    }

    [Theory]
    // A quarter of a 30-round magazine is 7.5: 8 is still plenty, 7 asks for a reload.
    [InlineData(30, 4, false, "", false)]
    [InlineData(8, 4, false, "", false)]
    [InlineData(7, 4, false, AmmoCounter.ReloadHint, true)]
    [InlineData(0, 0, false, AmmoCounter.EmptyHint, true)]
    [InlineData(12, 3, true, AmmoCounter.ReloadingHint, false)]
    public void ReloadHint_AndAmmoColour_FollowTheRoundsLeft(int rounds, int magazines, bool reloading, string hint, bool red)
    {
        var r = Build();
        var gun = r.Gun;
        // The rows are worked out for 30 rounds; with another magazine size the quarter limit of
        // 7.5 would move and the rows at 8 and 7 would mean nothing.
        Assert.Equal(30, gun.MagazineSize);
        // State is written straight into the gun instead of being played out. One step afterwards
        // is enough for the counter to read it.
        gun.currentammo = rounds;
        gun.magazines = magazines;
        gun.Reloading = reloading;
        var counter = r.Scene.FindObjectOfType<AmmoCounter>()!;
        r.F.Step();
        Assert.Equal(NumberText.Of(rounds), counter.ammo!.Value);
        Assert.Equal(hint, counter.hint!.Value);
        // Colour is checked apart from the hint because the two do not always go together: the
        // reloading row shows a hint but keeps the normal ink colour.
        Assert.Equal(red ? MatchHud.Low : MatchHud.Ink, counter.ammo.Color);
    }

    public enum Feedback { Damage, Death, Flash }

    /// <summary>
    /// Each row ties one kind of hurt to the animator layer, the state entered on it and the
    /// overlay that state shows, so a wrong pairing in any of the three fails.
    /// </summary>
    [Theory]
    [InlineData(Feedback.Damage, HudStates.DamageLayer, HudStates.RedVignette, "DamageVignette")]
    [InlineData(Feedback.Death, HudStates.DeathLayer, HudStates.DeathVignette, "DeathVignette")]
    [InlineData(Feedback.Flash, HudStates.FlashLayer, HudStates.Flashed, "FlashOverlay")]
    public void EachHurt_EntersItsHudState_AndShowsItsScreen(Feedback what, int layer, string state, string overlay)
    {
        var r = Build();
        var image = r.Overlay(overlay);
        // The overlay must start hidden, otherwise the later check that it is active would prove
        // nothing about the hurt.
        Assert.False(image.GameObject.ActiveSelf);
        switch (what)
        {
            case Feedback.Damage: r.Player.TakeDamage(20, 0); break;
            // Exactly the starting health of 100, so this one hit kills.
            case Feedback.Death: r.Player.TakeDamage(100, 0); break;
            case Feedback.Flash: r.Player.GetFlashedUnconditionally(1f); break;
        }
        r.F.Run(0.3f);
        Assert.True(r.Hud.GetCurrentStateInfo(layer).IsName(state), $"layer {layer} plays {r.Hud.GetCurrentStateInfo(layer).Name}");
        Assert.True(image.GameObject.ActiveSelf, overlay + " not shown");
        // An active overlay can still be fully transparent, so its alpha is checked too.
        Assert.True(image.Color.A > 0.2f, $"{overlay} alpha {image.Color.A}");
    }

    /// <summary>
    /// Timings are built from the HUD's own constants, so they follow when a fade is retuned. The
    /// red screen is sampled at half its time, then at one and a half times, when it must be off.
    /// </summary>
    [Fact]
    public void DamageVignette_FadesOut_AndAFlashClearsOnlyAfterItsTime()
    {
        var r = Build();
        var red = r.Overlay("DamageVignette");
        r.Player.TakeDamage(10, 0);
        r.F.Step(2);
        float first = red.Color.A;
        r.F.Run(HudStates.RedSeconds * 0.5f);
        // The upper bound demands a loss of at least 0.1 since the first sample, the lower one
        // that the fade has not ended yet.
        Assert.InRange(red.Color.A, 0.01f, first - 0.1f);
        r.F.Run(HudStates.RedSeconds);
        Assert.False(red.GameObject.ActiveSelf);

        var flash = r.Overlay("FlashOverlay");
        r.Player.GetFlashedUnconditionally(2f);
        r.F.Run(1.5f);
        Assert.True(flash.Color.A > 0.8f, $"still blinded at 1.5 s of 2: {flash.Color.A}");
        // Brings the total to 2.1 s plus half the clearing time, just past the 2 s of blindness,
        // so the flash is caught partway through clearing.
        r.F.Run(0.6f + HudStates.FlashClearSeconds * 0.5f);
        Assert.InRange(flash.Color.A, 0.05f, 0.7f);
        r.F.Run(HudStates.FlashClearSeconds);
        Assert.False(flash.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Death has no timeout on its screen: 1.5 s later it is still dark, and only RoundRevive
    /// starts the fade.
    /// </summary>
    [Fact]
    public void DeathVignette_StaysUntilTheRevive_ThenFades()
    {
        var r = Build();
        var dark = r.Overlay("DeathVignette");
        r.Player.TakeDamage(100, 0);
        r.F.Run(1.5f);
        Assert.True(dark.Color.A > 0.8f);
        r.Player.RoundRevive();
        r.F.Run(0.25f);
        // The layer is already back in its idle state while the picture is still partly dark, so
        // the state alone does not tell whether the screen is clear.
        Assert.True(r.Hud.GetCurrentStateInfo(HudStates.DeathLayer).IsName(HudStates.DeathVignetteIdle));
        Assert.InRange(dark.Color.A, 0.05f, 0.8f);
        r.F.Run(0.5f);
        Assert.False(dark.GameObject.ActiveSelf);
    }

    [Fact]
    public void Crosshair_LeavesTheDeathView_AndComesBackWithTheGunAfterTheRevive()
    {
        var r = Build();
        var cross = r.Scene.FindWithTag(WeaponHud.CrosshairTag)!;
        Assert.True(cross.ActiveSelf);
        r.Player.TakeDamage(100, 0);
        r.F.Run(1f);
        Assert.False(cross.ActiveSelf, "crosshair over the death view");
        r.Player.RoundRevive();
        r.F.Run(1f);
        Assert.True(cross.ActiveSelf, "no crosshair once the gun is back");
    }

    /// <summary>
    /// Angles are signed degrees from the view direction, positive towards +X. For (-5, 5) the
    /// attacker is equally far left and behind, which gives -135. The attacker's height of 3 must
    /// not change the result.
    /// </summary>
    [Theory]
    // The view looks down -Z from the origin.
    [InlineData(0f, -10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(0f, 10f, 180f)]
    [InlineData(-5f, 5f, -135f)]
    [InlineData(0.001f, 10f, 180f)]
    [InlineData(-0.001f, 10f, -180f)]
    public void DirectionAngle_OfAnAttackerAroundTheView(float x, float z, float expected)
    {
        float angle = HitDirectionIndicator.RelativeAngle(Vector3.Zero, -Vector3.UnitZ, new Vector3(x, 3f, z));
        Assert.Equal(MathF.Abs(expected), MathF.Abs(angle), 1);
        // Directly behind may come out as 180 or -180, so the sign is compared only for angles
        // short of that; the size was compared above.
        if (MathF.Abs(expected) < 179f) Assert.Equal(expected, angle, 1);
        // Both ends of behind are the one picture at the bottom.
        Assert.Equal(HitDirectionIndicator.Picture(expected), HitDirectionIndicator.Picture(angle));
    }

    /// <summary>
    /// Runs the whole path: the damage carries only the id 21, and the indicator must turn that
    /// into the position of the player spawned with it.
    /// </summary>
    [Theory]
    [InlineData(-6f, 0f, -90f)]
    [InlineData(6f, 0f, 90f)]
    [InlineData(0f, 6f, 180f)]
    public void AHitFromAnotherPlayer_PointsTheArcAtHim(float x, float z, float expected)
    {
        var r = Build();
        var (_, shooter) = r.F.Spawn(new Vector3(x, 0.02f, z), isMine: false, viewId: 21);
        r.F.Run(0.2f);
        Assert.Equal(0, r.Direction.Showing);
        r.Player.TakeDamage(10, 21);
        r.F.Step(2);
        Assert.Equal(1, r.Direction.Showing);
        // The player stands at the origin looking down -Z, as spawned; his eye is a little off the body's centre.
        float angle = r.Direction.AngleOf(0);
        // Five degrees of slack cover the eye's offset. For the attacker behind, the absolute
        // value is used, so -178 passes as 178 within 175 to 185.
        Assert.InRange(MathF.Abs(expected) > 179f ? MathF.Abs(angle) : angle, expected - 5f, expected + 5f);
        var arc = r.Direction.arcs[0];
        Assert.True(arc.GameObject.ActiveSelf);
        Assert.Same(HitDirectionIndicator.ArcSprites.Value[HitDirectionIndicator.Picture(expected)], arc.Sprite);

        // Held, then gone in about a second.
        r.F.Run(HitDirectionIndicator.HoldSeconds + HitDirectionIndicator.FadeSeconds * 0.5f);
        Assert.InRange(arc.Color.A, 0.1f, 0.9f);
        r.F.Run(HitDirectionIndicator.FadeSeconds);
        Assert.False(arc.GameObject.ActiveSelf);
        Assert.Equal(0, r.Direction.Showing);
        _ = shooter;
    }

    /// <summary>
    /// Damage carrying the player's own view id still reddens the screen but must add no arc, as
    /// there is no attacker to point at.
    /// </summary>
    [Fact]
    public void OwnFalls_ShowNoDirection()
    {
        var r = Build();
        r.Player.TakeDamage(10, r.Player.OwnViewId);
        r.F.Step(2);
        Assert.Equal(0, r.Direction.Showing);
        Assert.True(r.Overlay("DamageVignette").GameObject.ActiveSelf);
    }

    [Fact]
    public void KillMarker_DiffersFromTheHitMarker_InLookAndSound_AndAHitDoesNotCutItShort()
    {
        var r = Build();
        var markers = r.Markers;
        r.Player.HitConfirmed();
        r.F.Step();
        Assert.True(markers.ShowingHit);
        Assert.False(markers.Showing);
        Assert.Equal(SoundBank.HitMarker, markers.LastSound);

        // Despite its name, Hitmarker raises the kill marker, with Showing and the kill sound;
        // HitConfirmed above raises the plain hit marker. The kill replaces a hit that is still
        // showing.
        r.Player.Hitmarker();
        r.F.Step();
        Assert.True(markers.Showing);
        Assert.False(markers.ShowingHit);
        Assert.Equal(SoundBank.KillMarker, markers.LastSound);

        var hit = markers.hitMarker!.GetComponent<Image>()!;
        var kill = markers.marker!.GetComponent<Image>()!;
        Assert.NotSame(hit.Sprite, kill.Sprite);
        Assert.NotEqual(hit.Color, kill.Color);
        Assert.True(kill.RectTransform.SizeDelta.X > hit.RectTransform.SizeDelta.X);

        // The reverse order: a hit arriving during a kill marker must not replace it, and once the
        // kill's time is over the swallowed hit must not appear late.
        r.Player.HitConfirmed();
        r.F.Step();
        Assert.True(markers.Showing, "a later hit replaced the kill");
        r.F.Run(HudStates.KillSeconds + 0.1f);
        Assert.False(markers.Showing);
        Assert.False(markers.ShowingHit);
    }

    [Fact]
    public void HitAndKillSounds_AreTwoDifferentClips()
    {
        Assert.True(SoundBank.Default.TryGet(SoundBank.HitMarker, out var hit));
        Assert.True(SoundBank.Default.TryGet(SoundBank.KillMarker, out var kill));
        Assert.True(kill.Samples.Length > hit.Samples.Length * 2, "the kill's chime rings on after the tick");
        // Guards against silent clips, which would pass the length check: each must peak above
        // 0.1.
        Assert.True(hit.Samples.Max(MathF.Abs) > 0.1f && kill.Samples.Max(MathF.Abs) > 0.1f);
    }

    [Fact]
    public void SteadyHudFrames_AllocateNothing_WhileTheFeedbackPlays()
    {
        var r = Build();
        r.F.Spawn(new Vector3(-6f, 0.02f, 0f), isMine: false, viewId: 21);
        r.F.Run(0.3f);
        r.Player.TakeDamage(30, 21);
        r.Player.HitConfirmed();
        // Lets the first hurt and its one-time work pass before measuring starts.
        r.F.Step(30);
        // The hurt itself is an event; what is steady is every frame the screens fade and the texts stand.
        long allocated = Allocations.Steady(() =>
        {
            // Four rounds of 15 frames, with arc, red screen and hit marker started again in each,
            // so the feedback keeps playing through the measured frames.
            for (int i = 0; i < 4; i++)
            {
                r.Direction.HitFrom(new Vector3(-6f, 1f, i));
                r.Hud.Play(HudStates.RedVignette, HudStates.DamageLayer, 0.01f);
                r.Hud.Play(HudStates.Hit, HudStates.MarkerLayer, 0.01f);
                r.F.Step(15);
            }
        });
        // Proves the feedback really was on screen; zero allocations from an idle HUD would say
        // nothing. Health is still 70 because the measured part replays the effects without
        // dealing damage.
        Assert.True(r.Direction.Showing > 0);
        Assert.True(r.Overlay("DamageVignette").GameObject.ActiveSelf);
        Assert.Equal("70", r.Scene.FindWithTag(MatchHud.HealthTag)!.GetComponent<Text>()!.Value);
        Assert.Equal(0, allocated);
    }
}

/// <summary>The touch controls over a desktop game.</summary>
public sealed class TouchHudTests
{
    /// <summary>
    /// Builds a canvas with one touch button under a rig, and returns the rig so tests can watch it
    /// being shown or hidden. A setting of 1 shows the controls at once; 0 leaves them hidden until
    /// a touch.
    /// </summary>
    private static (TestWorld World, GameObject Rig) Build(int setting)
    {
        GameObject rig = null!;
        var world = new TestWorld(s =>
        {
            var store = SettingsStore.InMemory(SettingsKeys.Kinds);
            store.SetInt(SettingsKeys.TouchControls, setting);
            // The store is registered before the switch is added below, so the switch finds the
            // chosen setting from its first frame.
            s.Runtime.SetService(store);
            var canvas = UiFactory.Canvas(s, "HUD");
            var rt = UiFactory.Element(canvas, "TouchControls", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            rt.Stretch();
            var touchRig = rt.GameObject.AddComponent<TouchRig>();
            UiFactory.TouchButton(touchRig, "Ability1", Key.One, null, new Vector2(1, 0), new Vector2(-260, 40), 84f);
            // The switch sits on the canvas, outside the rig it turns on and off, so hiding the
            // rig does not switch off the component that must show it again.
            canvas.GameObject.AddComponent<TouchHudSwitch>(t => t.rig = rt.GameObject);
            rig = rt.GameObject;
        });
        return (world, rig);
    }

    /// <summary>
    /// The mouse is held down for 30 frames: it must neither count as a touch and reveal the
    /// controls, nor press a key through a hidden button.
    /// </summary>
    [Fact]
    public void WithoutTouch_TheControlsStayHidden_EvenUnderTheMouse()
    {
        var (w, rig) = Build(0);
        w.Runtime.Input.SetScriptedPointer(new Vector2(1100, 620), true);
        w.Step(30);
        Assert.False(rig.ActiveSelf);
        Assert.False(w.Runtime.Input.GetKey(Key.One), "a hidden button still pressed its key");
    }

    [Fact]
    public void AFirstTouch_BringsTheControlsUp()
    {
        var (w, rig) = Build(0);
        w.Step(3);
        Assert.False(rig.ActiveSelf);
        w.Runtime.Input.Touches.Add(new TouchPoint(1, new Vector2(300, 300)));
        w.Step();
        // The finger is lifted after one frame and the check comes two frames later, so the
        // controls must stay up without a touch in progress.
        w.Runtime.Input.Touches.Clear();
        w.Step(2);
        Assert.True(rig.ActiveSelf);
    }

    [Fact]
    public void TheSetting_ShowsTheControlsFromTheStart()
    {
        var (w, rig) = Build(1);
        w.Step();
        Assert.True(rig.ActiveSelf);
    }
}

/// <summary>When the round's HUD shows in a real match of two peers.</summary>
public sealed class MatchHudTests
{
    private static GameObject Named(MatchPeer p, string name) => p.Scene.Objects.First(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Drawn: on, and not faded out by a group it is in.</summary>
    private static bool Shows(MatchPeer p, string name)
    {
        var go = Named(p, name);
        if (!go.ActiveInHierarchy) return false;
        // Climbs from the object itself to the root, since an ancestor's group at alpha 0 hides it
        // as well. A disabled group is ignored, and any alpha above 0 counts as shown.
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Alpha: <= 0f }) return false;
        return true;
    }

    /// <summary>
    /// One match is followed through its stages in order; each wait must succeed before the checks
    /// for that stage mean anything, and its message names the stage that never came.
    /// </summary>
    [Fact]
    public void TheRoundHud_StaysAwayInTheWaitingRoomTheIntroAndTheLoadout_AndShowsInTheRound()
    {
        // Armed players, as the game spawns them.
        using var w = new MatchWorld(MatchWorld.ArmedPlayers);
        PlayerTemplates.Register(w.Templates);
        var a = w.Join("Alice");
        var b = w.Join("Bob");
        var peers = new[] { a, b };
        w.Seconds(0.5f);
        foreach (var p in peers)
        {
            Assert.False(Shows(p, "PlayerHud"), "round HUD in the waiting room");
            Assert.False(Shows(p, "TouchControls"), "touch controls over a desktop game");
        }

        Assert.True(w.Run(() => peers.All(p => p.Scene.FindObjectOfType<Breachline.Intro.IntroDirector>()!.Playing)), "no intro");
        w.Seconds(1f);
        foreach (var p in peers)
        {
            Assert.False(Shows(p, "PlayerHud"), "round HUD during the intro");
            Assert.False(Shows(p, "MatchInfo"), "match info during the intro");
            Assert.False(Shows(p, "Crosshair"));
            Assert.False(Shows(p, "TouchControls"));
            Assert.DoesNotContain(p.Texts, t => t.StartsWith("Rounds Won", StringComparison.Ordinal));
        }

        Assert.True(w.Run(() => peers.All(p => p.Manager.GameStarted && p.Manager.InLoadoutScreen), 40000), "no loadout");
        w.Step();
        foreach (var p in peers)
        {
            Assert.False(Shows(p, "PlayerHud"), "round HUD under the loadout screen");
            Assert.True(Shows(p, "MatchInfo"));
            Assert.Contains(RoundHeader.RoundText(1), p.Texts);
            // Both teams stand at 0 rounds, so their two lines carry the same text and must be
            // found twice.
            Assert.Equal(2, p.Texts.Count(t => t == ScoreBoard.RoundsWonText(0)));
            // Each peer sees his own side worded as his and the other side plainly, so the
            // expected pair depends on whether he attacks.
            Assert.Contains(p.Manager.IsAttacking ? RoundHeader.OwnAttackers : RoundHeader.OwnDefenders, p.Texts);
            Assert.Contains(p.Manager.IsAttacking ? RoundHeader.Defenders : RoundHeader.Attackers, p.Texts);
        }

        // Both peers press the key, and the wait below needs the loadout closed on both.
        foreach (var p in peers) w.Press(p, Key.K);
        Assert.True(w.Run(() => peers.All(p => !p.Manager.InLoadoutScreen), 15000), "loadout never closed");
        w.Step();
        w.Step();
        foreach (var p in peers)
        {
            Assert.True(Shows(p, "PlayerHud"), "no round HUD in the round");
            Assert.True(Shows(p, "Crosshair"));
            Assert.Contains("100", p.Texts);
            var gun = Assert.IsType<GunScript>(p.Player!.currentGunScript);
            Assert.Contains(NumberText.Of(gun.currentammo), p.Texts);
            Assert.Equal(NumberText.Of(gun.magazines), Named(p, "Magazines").GetComponent<Text>()!.Value);
            Assert.False(Shows(p, "TouchControls"));
        }

        // The counters were made in the waiting room, before the players: they still follow them.
        a.Player!.TakeDamage(35, 0);
        w.Step();
        w.Step();
        // 100 less 35, read from the label itself, so a 65 elsewhere on the screen cannot satisfy
        // it.
        Assert.Equal("65", Named(a, "HealthText").GetComponent<Text>()!.Value);
    }
}

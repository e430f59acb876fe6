using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Settings;
using Breachline.Match;

namespace Breachline.Intro;

/// <summary>
/// The intro's own timeline, standing in for the animation events of the scene: starts the intro when the
/// start wait begins, cuts between its three camera shots, drops the rope, puts the hands on it and slides
/// the view down, and hides it all once the game starts or the wait is skipped.
/// </summary>
public sealed class IntroDirector : Component
{
    // Seconds after the start of the intro.
    public const float InsideShot = 8.5f, DoorShot = 15f, RopeDrops = 15.5f, ReachOut = 16.5f, HandsOn = 17.3f,
        SlideStart = 18.5f, SlideSeconds = 9.5f;

    public IntroCutscene? cutscene;
    public Manager? manager;
    public HeliROpe? rope;
    public IntroAnimator? arms;
    public HelicopterModel? heli;
    public Transform? view;

    /// <summary>Where the first shot watches the approach from, and what it keeps in frame besides the helicopter.</summary>
    public Vector3 WatchPoint;
    public Vector3 Landmark;

    /// <summary>How far the view slides down the rope.</summary>
    public float SlideDrop = 11f;

    public bool Playing { get; private set; }
    public float Elapsed { get; private set; }

    /// <summary>Launch override that starts the intro this many seconds in (for looking at one shot).</summary>
    public const string StartAtKey = "IntroStartAt";

    private bool _played, _reached, _gripped, _seek, _sliding;
    private Vector3 _slideFrom;

    protected override void Start() => manager ??= FindObjectOfType<Manager>();

    protected override void Update()
    {
        if (manager == null || cutscene == null) return;
        bool over = manager.GameStarted || manager.DisableCutscene;
        if (!Playing)
        {
            if (!_played && manager.aboutToStart && !over) Begin();
            return;
        }
        if (over)
        {
            Stop();
            return;
        }

        Elapsed += Time.DeltaTime;
        if (rope != null && Elapsed >= RopeDrops) rope.Active = true;
        if (!_reached && Elapsed >= ReachOut)
        {
            _reached = true;
            arms?.RappelDown();
        }
        if (!_gripped && Elapsed >= HandsOn && rope != null)
        {
            _gripped = true;
            rope.OnHand = true;
        }
    }

    private void Begin()
    {
        _played = true;
        Playing = true;
        Elapsed = MathF.Max(0f, Scene.Runtime.GetService<SettingsStore>()?.GetInt(StartAtKey) ?? 0);
        _seek = Elapsed > 0f;
        cutscene!.Play = true;
    }

    /// <summary>Hides the intro and lets go of the rope; it does not play again in this scene.</summary>
    public void Stop()
    {
        Playing = false;
        cutscene?.audioManager?.Stop("heli");
        if (rope != null)
        {
            rope.OnHand = false;
            rope.Active = false;
        }
        cutscene?.IntroCutsceneObject?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!Playing || view == null || heli == null) return;
        // The helicopter's state starts when the intro reads its flag, which may be a frame after ours.
        if (_seek && heli.Animator.GetCurrentStateInfo(0).IsName("Cutscene"))
        {
            _seek = false;
            heli.Animator.Play("Cutscene", 0, Elapsed / heli.Animator.GetCurrentStateInfo(0).Length);
        }
        var body = heli.BodyJoint.Transform;
        if (Elapsed < InsideShot)
        {
            // From the ground ahead of the building, the helicopter coming in over it.
            var target = Vector3.Lerp(Landmark, body.Position + Vector3.UnitY, 0.7f);
            view.SetPositionAndRotation(WatchPoint, MathUtil.LookRotation(target - WatchPoint, Vector3.UnitY));
        }
        else if (Elapsed < DoorShot)
        {
            // Hanging outside the open door, looking in at the team on the bench.
            float drift = (Elapsed - InsideShot) * 0.06f;
            var eye = body.TransformPoint(new Vector3(4.3f, 1.9f, 0.2f + drift));
            var look = body.TransformPoint(new Vector3(-0.6f, 1.45f, 0.15f));
            view.SetPositionAndRotation(eye, MathUtil.LookRotation(look - eye, body.Up));
        }
        else
        {
            var eye = heli.DoorEye.Transform;
            if (Elapsed < SlideStart)
            {
                view.SetPositionAndRotation(eye.Position, eye.Rotation);
                return;
            }
            if (!_sliding)
            {
                _sliding = true;
                _slideFrom = eye.Position;
            }
            float slide = MathUtil.Clamp01((Elapsed - SlideStart) / SlideSeconds);
            float eased = slide * slide * (3f - 2f * slide);
            // Out of the door first, until the rope hangs just ahead of the hands, then down it.
            float outward = MathUtil.Clamp01(slide * 5f);
            outward = outward * outward * (3f - 2f * outward);
            var ahead = eye.Forward;
            ahead.Y = 0f;
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitX;
            var anchor = heli.RopeAnchor.Transform.Position;
            var onRope = new Vector3(anchor.X, _slideFrom.Y, anchor.Z) - ahead * 0.4f;
            var at = Vector3.Lerp(_slideFrom, onRope, outward) - Vector3.UnitY * (SlideDrop * eased);
            view.SetPositionAndRotation(at, eye.Rotation);
        }
    }
}

using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Gadgets;

public static partial class GadgetTemplates
{
    /// <summary>The thrown minicam, the players' and the bots' alike (a bot marks its own as a bot's camera).</summary>
    public const string MiniCam = Prefix + "MiniCamThrowable";
    public const string Drone = Prefix + "Drone";
    /// <summary>What guns, blasts and the player's pick-up volume know both devices by.</summary>
    public const string ReconTag = "Minicam";
    /// <summary>The layer of props and of gadgets that shots can hit: a player's gun reaches the devices there.</summary>
    public const int ReconLayer = 0;
    /// <summary>How far the device cameras sit ahead of the lens, clear of the device's own collider, metres.</summary>
    public const float LensClearance = 0.025f;

    /// <summary>Tuning of the recon devices. Distances in metres, masses in kilograms.</summary>
    public static class ReconTuning
    {
        /// <summary>A wide lens: a corner of a room shows most of it.</summary>
        public const float MiniCamFieldOfView = 80f, DroneFieldOfView = 70f;
        public const float MiniCamRadius = 0.04f, MiniCamMass = 0.2f;
        /// <summary>The scan box in front of the minicam's lens: a room's depth, a room's width, a storey's height.</summary>
        public static readonly Vector3 MiniCamScanCenter = new(0, 0, -4.5f), MiniCamScanSize = new(8f, 4f, 9f);

        public static readonly Vector3 DroneSize = new(0.26f, 0.12f, 0.24f);
        /// <summary>The drone's origin is the middle of its body, this far above its wheels' bottom: lines aimed at it
        /// (a blast's, a scan's) end inside the body, never in the floor under it.</summary>
        public const float DroneCenterHeight = 0.06f;
        public const float DroneMass = 1f;
        /// <summary>Enough to stop within a body length once the owner lets go.</summary>
        public const float DroneDrag = 2.5f;
        /// <summary>The driving force factor: about 2.5 m/s flat out, a brisk walk.</summary>
        public const float DroneSpeed = 900f;
        /// <summary>Degrees per unit of look input: the player's own look turns about as fast.</summary>
        public const float DroneTurn = 3f;
        /// <summary>From the floor to head height ahead of the drone, out to a room's depth (from the body's middle).</summary>
        public static readonly Vector3 DroneScanCenter = new(0, 0.74f, -5f), DroneScanSize = new(7f, 2f, 10f);
        /// <summary>
        /// Just in front of the bumper, from the body's middle: a step that reaches the low box (4 to 14 cm off the
        /// floor) and not the high one (22 to 42 cm) is climbed.
        /// </summary>
        public static readonly Vector3 StepLowCenter = new(0, 0.03f, -0.19f), StepLowSize = new(0.2f, 0.1f, 0.1f);
        public static readonly Vector3 StepHighCenter = new(0, 0.26f, -0.19f), StepHighSize = new(0.2f, 0.2f, 0.12f);
    }

    static partial void RegisterRecon(TemplateRegistry templates);

    static partial void RegisterRecon(TemplateRegistry templates)
    {
        templates.Register(MiniCam, BuildMiniCam);
        templates.Register(Drone, BuildDrone);
    }

    public static GameObject BuildMiniCam(Scene scene)
    {
        using var _ = scene.Building();
        var go = scene.CreateObject("MiniCamThrowable");
        go.Tag = ReconTag;
        go.Layer = ReconLayer;
        go.AddComponent<NetView>();
        var body = go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = ReconTuning.MiniCamMass;
            r.Drag = 0.05f;
            r.AngularDrag = 0.4f;
        });
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = ReconTuning.MiniCamRadius;
            c.Restitution = 0.2f;
            c.Friction = 0.4f;
        });
        go.AddComponent<NetTransformView>(t => t.SendRate = 20f);
        var model = GadgetModels.Build(scene, GadgetModel.Minicam, go.Transform);
        var lens = model.Transform.Find("Camera")?.GameObject ?? go;
        // Its scan's lines start here: outside its own ball.
        var view = lens.CreateChild("MiniCamView", new Vector3(0, 0, -LensClearance));
        var camera = ReconDevices.AddCamera(view, ReconTuning.MiniCamFieldOfView);
        var scan = go.CreateChild("DetectPlayers", ReconTuning.MiniCamScanCenter);
        scan.Transform.LocalScale = ReconTuning.MiniCamScanSize;
        go.AddComponent<Gadgets.MiniCam>(m =>
        {
            m.detectPlayers = scan;
            m.cam = camera;
            m.rb = body;
        });
        return go;
    }

    public static GameObject BuildDrone(Scene scene)
    {
        using var _ = scene.Building();
        var go = scene.CreateObject("Drone");
        go.Tag = ReconTag;
        go.Layer = ReconLayer;
        go.AddComponent<NetView>();
        var body = go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = ReconTuning.DroneMass;
            r.Drag = ReconTuning.DroneDrag;
            r.AngularDrag = 1f;
            // Upright on its wheels: only its owner's look turns it.
            r.FreezeRotation = true;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.Size = ReconTuning.DroneSize;
            b.Friction = 0f;
        });
        go.AddComponent<NetTransformView>(t => t.SendRate = 20f);
        var model = GadgetModels.Build(scene, GadgetModel.Drone, go.Transform);
        model.Transform.LocalPosition = new Vector3(0, -ReconTuning.DroneCenterHeight, 0);
        var lens = model.Transform.Find("Camera")?.GameObject ?? go;
        var view = lens.CreateChild("DroneView", new Vector3(0, 0, -LensClearance));
        // Tipped up a little: from the floor, a body's middle is in the picture at a few metres.
        view.Transform.LocalRotation = MathUtil.Euler(8f, 0f, 0f);
        var camera = ReconDevices.AddCamera(view, ReconTuning.DroneFieldOfView);
        var scan = go.CreateChild("DetectPlayers", ReconTuning.DroneScanCenter);
        scan.Transform.LocalScale = ReconTuning.DroneScanSize;

        DetectObstruction Probe(string name, Vector3 center, Vector3 size)
        {
            var probe = go.CreateChild(name, center);
            probe.Layer = PlayerLayers.Detectors;
            probe.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
            // A blown-away wall must not keep counting.
            return probe.AddComponent<DetectObstruction>(d => d.detectObjectsUpdate = true);
        }
        var low = Probe("StepLow", ReconTuning.StepLowCenter, ReconTuning.StepLowSize);
        var high = Probe("StepHigh", ReconTuning.StepHighCenter, ReconTuning.StepHighSize);
        go.AddComponent<Gadgets.Drone>(d =>
        {
            d.detectPlayers = scan;
            d.dronecam = camera;
            d.rb = body;
            d.wall = low;
            d.wallforward = high;
            d.drone_speed = ReconTuning.DroneSpeed;
            d.y_rotspeed = ReconTuning.DroneTurn;
        });
        return go;
    }
}

using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Net;

using Breachline.Match;

namespace Breachline.Tests.Match;

/// <summary>
/// A plain networked player object that joins the match flow the way the full player does (body linked to its
/// player on every peer, controller on the owner, a first-person camera), without movement or physics.
/// </summary>
internal sealed class StandInPlayer : Component
{
    public const string Resource = "PlayerStandIn";

    protected internal override void Awake()
    {
        var view = GetComponent<NetView>();
        if (view?.Owner is { } owner) NetSession.SetPlayerObject(owner, GameObject);
    }

    protected internal override void Start()
    {
        var view = GetComponent<NetView>();
        bool mine = view == null || view.IsMine;
        var cam = GameObject.GetComponentInChildren<Camera>(true);
        cam?.GameObject.SetActive(mine);
        var controller = GameObject.GetComponentInChildren<Breachline.Players.Player>(true);
        controller?.GameObject.SetActive(mine);
        if (!mine || controller == null) return;

        var net = NetSession.Of(Scene.Runtime);
        string name = Scene.Runtime.GetService<SettingsStore>()?.GetString(SettingsKeys.Name) ?? "";
        net?.SetLocalPlayerProperties((PlayerKeys.Nickname, name.Length == 0 ? "Guest" : name));

        var manager = FindObjectOfType<Manager>();
        if (manager == null) return;
        controller.manager = manager;
        controller.scoreboard = manager.scoreboard;
        controller.playerGFX = GetComponent<Breachline.Players.PlayerGFX>();
        // The body hands hits to its owner's controller, as the full player's does.
        if (controller.playerGFX != null) controller.playerGFX.player = controller;
        manager.PlayerCreated(controller);
    }

    public static void Register(TemplateRegistry templates)
    {
        var bodyMat = new Material("StandInBody", new Color(0.35f, 0.38f, 0.42f));
        templates.Register(Resource, s =>
        {
            var go = s.CreateObject("Player");
            go.AddComponent<NetView>();
            var gfx = go.AddComponent<Breachline.Players.PlayerGFX>();
            go.CreateChild("Body", new Vector3(0, 0.9f, 0)).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshBuilder.Box(new Vector3(0.6f, 1.8f, 0.4f), "stand-in-body");
                r.Material = bodyMat;
            });
            var controller = go.CreateChild("Controller");
            // The controller's own frame step (movement, falls, gadgets) stays off: the match calls its operations directly.
            var p = controller.AddComponent<Breachline.Players.Player>(c => c.Enabled = false);
            gfx.player = p;
            var cam = controller.CreateChild("Camera", new Vector3(0, 1.6f, 0));
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>(c => c.FieldOfView = 70f);
            go.AddComponent<StandInPlayer>();
            return go;
        });
    }
}

/*
 * Builds a heavy, repeatable scene for measuring rendering and registers it with the scene
 * catalogue. BuildRender lays out the light, level boxes, soldiers, looping effects and camera in
 * one pass, drawing its scattered positions from a single seeded sequence. It gives each soldier a
 * BenchWalker, which then feeds that soldier's animator changing movement values every frame.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Scenes;

/// <summary>Scenes that exist to be measured.</summary>
public static class BenchScenes
{
    public const string Render = "bench-render";
    public const int RenderIndex = 120;
    /// <summary>
    /// Includes the floor, so the loop in BuildRender adds 2,999 boxes to it.
    /// </summary>
    public const int LevelBoxes = 3000;
    public const int Humanoids = 10;
    public const int Effects = 100;

    public static void Register(SceneCatalog scenes) => scenes.Register(RenderIndex, Render, BuildRender);

    /// <summary>A busy map: 3,000 level boxes merged as the game merges its levels, 10 soldiers walking, 100 live effects.</summary>
    private static void BuildRender(Scene scene)
    {
        // The fixed seed repeats the layout on each build. Boxes take two numbers each and effects
        // three, in that order, so changing the box count or adding a draw moves everything placed
        // afterwards.
        var random = new Random(11);
        var renderWorld = RenderWorld.Of(scene);
        renderWorld.Settings.Fog = true;
        renderWorld.Settings.FogStart = 30f;
        renderWorld.Settings.FogEnd = 120f;
        scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.7f, -0.85f, 0f))
            .AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; });

        var level = scene.CreateObject("Level");
        var materials = new[]
        {
            new Material("Concrete", new Color(0.6f, 0.6f, 0.58f)), new Material("Brick", new Color(0.62f, 0.36f, 0.28f)),
            new Material("Wood", new Color(0.55f, 0.4f, 0.24f)), new Material("Metal", new Color(0.45f, 0.48f, 0.52f)),
        };
        var floorGo = scene.CreateObject("Floor", new Vector3(0, -0.25f, 0), Quaternion.Identity, level.Transform);
        // The floor alone gets a collider here; the boxes below are only drawn.
        floorGo.AddComponent<BoxCollider>(c => c.Size = new Vector3(120, 0.5f, 120));
        floorGo.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(new Vector3(120, 0.5f, 120)); r.Material = materials[0]; });
        // Rows of walls, pillars and crates spread over a 100 m square, like the inside of a big map.
        for (int i = 0; i < LevelBoxes - 1; i++)
        {
            var size = (i % 3) switch
            {
                0 => new Vector3(3f, 3f, 0.3f),
                1 => new Vector3(0.5f, 3f, 0.5f),
                _ => new Vector3(1f, 1f, 1f),
            };
            // Half the height as Y stands each box on the floor, whose top is at 0 (-0.25 + 0.25).
            var pos = new Vector3((float)random.NextDouble() * 100 - 50, size.Y / 2, (float)random.NextDouble() * 100 - 50);
            // Turn and material both follow i % 4, so Brick boxes (i = 1, 5, 9) are all turned 90
            // degrees.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i % 4) * MathF.PI / 2);
            var go = scene.CreateObject("Box", pos, rot, level.Transform);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size); r.Material = materials[i % materials.Length]; });
        }
        level.AddComponent<MeshCombineTag>();

        for (int i = 0; i < Humanoids; i++)
        {
            var side = i % 2 == 0 ? HumanoidSide.Attacker : HumanoidSide.Defender;
            // Spreads them over X -4.5 to 4.5 in three staggered rows: i = 4 stands at X -0.5, Z
            // -7.
            var model = HumanoidModel.Build(scene, side, new Vector3(-4.5f + i, 0, -6f - (i % 3)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i));
            // Phases run from 0 to 3.33 seconds, which keeps the soldiers out of step.
            model.GameObject.AddComponent<BenchWalker>(w => w.Phase = i * 0.37f);
        }

        var presets = new[] { ParticlePreset.SmokeCloud, ParticlePreset.ImpactSparks, ParticlePreset.Dust, ParticlePreset.GasCloud, ParticlePreset.MuzzleFlash, ParticlePreset.Blood };
        for (int i = 0; i < Effects; i++)
        {
            // Keeps effects ahead of the camera, which stands at Z 2 and looks towards negative Z.
            var at = new Vector3((float)random.NextDouble() * 24 - 12, 0.5f + (float)random.NextDouble() * 2, -4f - (float)random.NextDouble() * 30);
            ParticlePresets.Create(scene, presets[i % presets.Length], at, Quaternion.Identity, loop: true);
        }

        var cam = scene.CreateObject("Main Camera", new Vector3(0, 1.7f, 2f), Quaternion.CreateFromYawPitchRoll(0, -0.08f, 0));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 70f);
    }
}

/// <summary>Walks a soldier's legs and turns him slowly, so every frame poses him anew.</summary>
internal sealed class BenchWalker : Component
{
    public float Phase;
    private Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _animator?.Play("Movement", 0, 0.01f);
    }

    protected override void Update()
    {
        if (_animator == null) return;
        float t = Time.Time + Phase;
        // The two rates differ, with periods of about 9 and 12.6 seconds, so the blend of forward
        // and sideways movement keeps shifting.
        _animator.SetFloat("moveY", MathF.Sin(t * 0.7f), 0.2f, Time.DeltaTime);
        _animator.SetFloat("moveX", MathF.Cos(t * 0.5f) * 0.5f, 0.2f, Time.DeltaTime);
    }
}

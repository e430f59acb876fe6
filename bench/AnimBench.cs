/*
 * Measures what animated humanoids cost per frame without a window, in time and in bytes allocated
 * on the calling thread. Run builds the scene, steps 600 unmeasured frames, then times whole
 * engine frames and after them the animators stepped directly, on the same bodies. Each body's
 * Driver derives its parameters and actions from a frame counter and its index, so the load is the
 * same on each run. The exit code is 0 only when neither measured span allocated.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;

namespace Breachline.Bench;

/// <summary>Headless cost of animating a match's worth of bodies: whole frames, and the animators alone.</summary>
public sealed class AnimBench : IBenchRun
{
    public string Name => "anim";
    public string Description => "30 animated humanoids headless: ms and bytes per frame (args: [bodies] [frames])";

    private const float Dt = 1f / 60f;

    /// <summary>Drives one body the way players and bots do: damped movement, crouching, look, and an action now and then.</summary>
    private sealed class Driver : Component
    {
        private static readonly string[] Actions = { "Reload", "Knife", "Throw", "Place", "Shoot", "ReloadEmpty" };
        /// <summary>
        /// Hashed once here, so the per-frame calls pass an int instead of a string.
        /// </summary>
        private static readonly int MoveX = Animator.StringToHash("moveX"), MoveY = Animator.StringToHash("moveY");
        private static readonly int ChestLook = Animator.StringToHash("chestLook"), Lean = Animator.StringToHash("lean");
        private static readonly int Crouch = Animator.StringToHash("Crouch");
        /// <summary>
        /// Set by Run's AddComponent callback. Multiplied by a different number in most formulas
        /// below, it keeps the bodies out of step.
        /// </summary>
        public int Index;
        private Animator _a = null!;
        private int _frame;

        protected internal override void Start()
        {
            _a = GetComponent<Animator>()!;
            // Actions play on layer 1, so it needs weight for them to reach the pose.
            _a.SetLayerWeight(1, 1f);
            _a.SetLayerWeight(2, 1f);
        }

        protected internal override void Update()
        {
            int f = _frame++;
            float dt = Time.DeltaTime;
            _a.SetFloat(MoveX, MathF.Sin((f + Index * 13) * 0.011f), 0.1f, dt);
            _a.SetFloat(MoveY, MathF.Cos((f + Index * 7) * 0.017f), 0.1f, dt);
            _a.SetFloat(ChestLook, 0.5f + 0.2f * MathF.Sin(f * 0.01f), 0.2f, dt);
            // Integer division holds each value for 240 frames: body 0 leans -1, then 0, then 1,
            // and starts over at frame 720.
            _a.SetFloat(Lean, (f / 240 + Index) % 3 - 1, 0.3f, dt);
            // Crouched for 300 frames in 900; body 0 from frame 600 to 899.
            _a.SetBool(Crouch, (f + Index * 31) / 300 % 3 == 2);
            if ((f + Index * 17) % 150 == 0) _a.Play(Actions[(f / 150 + Index) % Actions.Length], 1, 0.01f);
            // Down for 300 frames in 1200: body 0 falls at frame 600 and is back in Movement from
            // 900, body 1 29 frames earlier.
            if ((f + Index * 29) % 1200 == 600) _a.CrossFade("Downed", 0.3f, 0, 0.01f);
            if ((f + Index * 29) % 1200 == 900) _a.CrossFade("Movement", 0.5f, 0, 0.01f);
        }
    }

    public int Run(string[] args)
    {
        int bodies = args.Length > 0 && int.TryParse(args[0], out var b) ? b : 30;
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 6000;

        var animators = new List<Animator>();
        var scenes = new SceneCatalog();
        scenes.Register(0, "anim", s =>
        {
            for (int i = 0; i < bodies; i++)
            {
                // Six to a row, 2 units apart: i = 7 stands at x = 2, z = 2.
                var m = HumanoidModel.Build(s, i % 2 == 0 ? HumanoidSide.Attacker : HumanoidSide.Defender,
                    new Vector3(i % 6 * 2f, 0, i / 6 * 2f));
                // The lambda captures the loop variable itself, so Index is right only if the
                // callback runs before i moves on.
                m.GameObject.AddComponent<Driver>(d => d.Index = i);
                animators.Add(m.Animator);
            }
        });
        var runtime = new Runtime(scenes, new TemplateRegistry(), 1) { RethrowErrors = true };
        runtime.LoadScene(0);

        // Ten simulated seconds keep JIT work and first-use allocations out of the figures.
        for (int i = 0; i < 600; i++) runtime.Frame(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Timestamps, not Stopwatch objects: a stopwatch made inside the measured span is counted as the frames' bytes.
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) runtime.Frame(Dt);
        long t1 = Stopwatch.GetTimestamp();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        // The animators alone, stepped directly.
        bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long t2 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            foreach (var a in animators) a.Step(Dt);
        long t3 = Stopwatch.GetTimestamp();
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        double frameMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / frames;
        double stepMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds / frames;
        Console.WriteLine($"anim: {bodies} humanoids, {HumanoidRig.Joints.Length} joints each, {frames} frames");
        Console.WriteLine($"  whole frame (drivers + animators + engine): {frameMs:0.000} ms/frame, {frameBytes / (double)frames:0.0} bytes/frame, gen0 GCs {gcs}");
        Console.WriteLine($"  animators only:                           {stepMs:0.000} ms/frame ({stepMs * 1000 / bodies:0.0} us/body), {stepBytes / (double)frames:0.0} bytes/frame");
        if (frameBytes != 0 || stepBytes != 0) Console.WriteLine($"  allocated in all: {frameBytes} bytes in the frames, {stepBytes} in the animators");
        return frameBytes == 0 && stepBytes == 0 ? 0 : 1;
    }
}

using System.Diagnostics;
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Scenes;

namespace Breachline.Bench;

/// <summary>
/// How long the menu keeps a player waiting, in a real window as the player gets it (cap 60, vsync): from the menu's
/// scene build to its first drawn frame, and from the press of "Start" on a created room to the first frame in the
/// waiting room with the player's own body (the room served by the copy's embedded server). Five runs each, median.
/// </summary>
public sealed class MenuBench : IBenchRun
{
    public string Name => "menu";
    public string Description => "menu start to first drawn frame, and menu to waiting room, median of five window runs (needs a display)";

    private sealed class Marks
    {
        public long BuildStart, BuildEnd, Pressed, InRoom;
        public int PressedFrame = -1, InRoomFrame = -1, Frames;
    }

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 5;
        var firstFrame = new List<double>();
        var toRoom = new List<double>();
        var build = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var marks = new Marks();
            var game = Timed(marks);
            NetSession? net = null;
            var t = WindowBenchmark.Run(game, MenuScene.Name, warmupFrames: 0, frames: 360, configure: rt =>
            {
                rt.SetService(SettingsStore.InMemory(SettingsKeys.Kinds));
                game.ConfigurePeer!(rt);
                net = NetSession.Of(rt);
            }, options: new WindowBenchOptions { PlayerWindow = true });
            net?.Dispose();
            if (marks.InRoomFrame < 0)
            {
                Console.Error.WriteLine($"run {run + 1}: never reached the waiting room in {t.FrameMs.Length} frames");
                return 1;
            }
            double buildMs = Ms(marks.BuildEnd - marks.BuildStart);
            build.Add(buildMs);
            firstFrame.Add(buildMs + t.FrameMs[0]);
            // From the press to the end of the frame that first showed the room: the frames in between, whole.
            double room = 0;
            for (int f = marks.PressedFrame + 1; f <= marks.InRoomFrame; f++) room += t.FrameMs[f];
            toRoom.Add(room);
            Console.WriteLine($"run {run + 1}: build {buildMs:0.0} ms, first frame {t.FrameMs[0]:0.0} ms, " +
                $"to the room {room:0.0} ms over {marks.InRoomFrame - marks.PressedFrame} frames ({t.Renderer}, {t.Window})");
        }
        Console.WriteLine($"menu start to first drawn frame   median {Median(firstFrame):0.0} ms   (scene build {Median(build):0.0} ms of it)");
        Console.WriteLine($"menu to waiting room              median {Median(toRoom):0.0} ms   (created room, embedded server; a 60 Hz frame is 16.7 ms)");
        return 0;
    }

    // The game as it ships, with its menu and game scenes wrapped to note when things happen.
    private static GameDefinition Timed(Marks marks)
    {
        var game = BreachlineGame.Definition;
        var scenes = new SceneCatalog();
        scenes.Register(MenuScene.Index, MenuScene.Name, s =>
        {
            marks.BuildStart = Stopwatch.GetTimestamp();
            MenuScene.Build(s);
            s.CreateObject("BenchPress").AddComponent<Press>(p => p.Marks = marks);
            s.Runtime.SceneLoaded += _ => marks.BuildEnd = marks.BuildEnd == 0 ? Stopwatch.GetTimestamp() : marks.BuildEnd;
        });
        scenes.Register(BreachlineGame.GameIndex, BreachlineGame.GameName, s =>
        {
            GameScene.Build(s);
            s.CreateObject("BenchWatch").AddComponent<Watch>(w => w.Marks = marks);
        });
        return new GameDefinition
        {
            Scenes = scenes,
            Templates = game.Templates,
            DefaultScene = MenuScene.Name,
            SettingKinds = game.SettingKinds,
            ConfigurePeer = game.ConfigurePeer,
        };
    }

    /// <summary>Half a second into the menu: create a room and press its "Start".</summary>
    private sealed class Press : Component
    {
        public Marks Marks = null!;
        private int _frames;

        protected internal override void Update()
        {
            Marks.Frames++;
            if (++_frames != 30) return;
            var menu = FindObjectOfType<ManagerMenu>()!;
            menu.CreateRoom();
            Marks.Pressed = Stopwatch.GetTimestamp();
            Marks.PressedFrame = Marks.Frames - 1;
            menu.StartMission();
        }
    }

    /// <summary>Notes the first frame in the room with the local player's body made.</summary>
    private sealed class Watch : Component
    {
        public Marks Marks = null!;

        protected internal override void Update()
        {
            Marks.Frames++;
            if (Marks.InRoomFrame >= 0) return;
            if (NetSession.Of(Scene.Runtime) is { InRoom: true } && FindObjectOfType<Manager>()?.player != null)
            {
                Marks.InRoom = Stopwatch.GetTimestamp();
                Marks.InRoomFrame = Marks.Frames - 1;
            }
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

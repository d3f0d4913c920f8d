using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.RenderSmoke;

/// <summary>
/// renders one of the scenes of <see cref="DemoScenes"/> in the window host and saves the picture:
///   RenderSmoke --out FILE [--scene smoke|room|boxes] [--quality N] [--frames N] [--size WxH] [--timing]
///               [--eye X,Y,Z] [--look YAW,PITCH] [--resize WxH]
/// With --timing it prints the median and 90th-percentile frame time over the run. With --resize the
/// window changes to that size after its second frame, as a player dragging its border would.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var options = new HostOptions { Frames = 5, Mute = true };
        string scene = "smoke";
        bool timing = false;
        Vector3? eye = null;
        Vector2? look = null;
        (int W, int H)? resize = null;
        int? faultAt = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": options.Screenshot = Next(); break;
                    case "--scene": scene = Next(); break;
                    case "--quality": options.Quality = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--frames": options.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        var wh = Next().Split('x');
                        options.WindowWidth = int.Parse(wh[0], CultureInfo.InvariantCulture);
                        options.WindowHeight = int.Parse(wh[1], CultureInfo.InvariantCulture);
                        break;
                    case "--timing": timing = true; break;
                    case "--fault-at": faultAt = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--resize":
                        var rs = Next().Split('x');
                        resize = (int.Parse(rs[0], CultureInfo.InvariantCulture), int.Parse(rs[1], CultureInfo.InvariantCulture));
                        break;
                    case "--eye": eye = ParseVector3(Next()); break;
                    case "--look":
                        var yp = Next().Split(',');
                        look = new Vector2(float.Parse(yp[0], CultureInfo.InvariantCulture), float.Parse(yp[1], CultureInfo.InvariantCulture));
                        break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (!DemoScenes.Names.Contains(scene)) throw new ArgumentException($"unknown scene '{scene}' (known: {string.Join(", ", DemoScenes.Names)})");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine("RenderSmoke: " + e.Message);
            return 64;
        }

        var source = new DemoScenes(scene, eye, look);
        IFrameDriver? driver = timing ? new FrameTimer() : resize is { } size ? new Resizer(size.W, size.H) : faultAt is int at ? new Fault(at) : null;
        int code = WindowHost.Run(options, new GameDefinition { Title = "render smoke", FolderName = "hexhouse-smoke" }, (app, audio) =>
        {
            var rt = new Runtime(source, app, audio, 1);
            rt.LoadScene(0);
            return rt;
        }, driver);
        (driver as FrameTimer)?.Report();
        return code;
    }

    static Vector3 ParseVector3(string s)
    {
        var p = s.Split(',');
        return new Vector3(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
    }

    /// <summary>Throws where nothing catches it, before frame N: what the window game does with a fault of its own.</summary>
    sealed class Fault(int at) : IFrameDriver
    {
        public bool Finished => false;
        public int ExitCode => 0;

        public void BeforeFrame(Runtime rt, IHost host)
        {
            if (rt.Time.FrameCount + 1 >= at) throw new InvalidOperationException("a fault on purpose");
        }

        public void AfterFrame(Runtime rt, IHost host) { }
    }

    /// <summary>Resizes the window after the second frame.</summary>
    sealed class Resizer(int width, int height) : IFrameDriver
    {
        int _frames;
        public bool Finished => false;
        public int ExitCode => 0;
        public void BeforeFrame(Runtime rt, IHost host) { }

        public void AfterFrame(Runtime rt, IHost host)
        {
            if (++_frames == 2) Raylib_cs.Raylib.SetWindowSize(width, height);
        }
    }

    /// <summary>Measures whole frames (input, update, drawing and the buffer swap) between two BeforeFrame calls.</summary>
    sealed class FrameTimer : IFrameDriver
    {
        readonly Stopwatch _watch = new();
        readonly List<double> _ms = new();
        TimeSpan _cpuAtStart;
        int _frames;

        public bool Finished => false;
        public int ExitCode => 0;

        public void BeforeFrame(Runtime rt, IHost host)
        {
            if (_watch.IsRunning) _ms.Add(_watch.Elapsed.TotalMilliseconds);
            _watch.Restart();
            if (++_frames == 11) _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }

        public void AfterFrame(Runtime rt, IHost host) { }

        public void Report()
        {
            // The first frames build textures, shaders and batches; they are not the steady cost.
            var steady = _ms.Skip(Math.Min(10, _ms.Count / 2)).OrderBy(x => x).ToList();
            if (steady.Count == 0) return;
            double median = steady[steady.Count / 2], p90 = steady[(int)(steady.Count * 0.9)];
            // Processor time over all threads (the software rasteriser's too): the work a frame takes,
            // which a busy machine does not inflate the way it inflates the wall clock.
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / Math.Max(1, _frames - 11);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {steady.Count}  median {median:F2} ms  p90 {p90:F2} ms  cpu {cpu:F2} ms/frame"));
        }
    }
}

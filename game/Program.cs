using Hexhouse.Engine;

namespace Hexhouse;

static class Program
{
    static int Main(string[] args)
    {
        HostRunner.WindowHostRun = WindowHost.Run;
        WindowHost.UiDraw = UiPainter.Draw;
        return HostRunner.Main(args, Game.FactoryFor, Game.DriverFor);
    }
}

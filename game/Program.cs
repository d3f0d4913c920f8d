using Hexhouse.Engine;

namespace Hexhouse;

static class Program
{
    static int Main(string[] args)
    {
        HostRunner.WindowHostRun = WindowHost.Run;
        return HostRunner.Main(args, Game.Definition, Game.FactoryFor, Game.DriverFor);
    }
}

/*
 * Passes the arguments and Game's hooks to HostRunner, returning its exit code.
 */
using Hexhouse.Engine;

namespace Hexhouse;

static class Program
{
    static int Main(string[] args)
    {
        return HostRunner.Main(args, Game.Definition, Game.FactoryFor, Game.DriverFor, window: WindowHost.Run);
    }
}

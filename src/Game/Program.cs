/*
 * Hands the arguments and the game definition to HostRunner, whose result becomes the exit code.
 */
using Breachline.Engine.Hosts;

namespace Breachline;

internal static class Program
{
    private static int Main(string[] args) => HostRunner.Run(args, BreachlineGame.Definition);
}

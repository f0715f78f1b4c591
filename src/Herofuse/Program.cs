/*
 * Hands the arguments and console streams to App.Run, returning its exit code.
 */
namespace Herofuse;

public static class Program
{
    public static int Main(string[] args) => App.Run(args, Console.Out, Console.Error, ownProcess: true);
}

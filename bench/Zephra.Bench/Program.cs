/*
 * Picks one bench by the first argument, matched exactly, and makes its result the process exit
 * code. A command word is consumed here and the bench gets only what follows it; arguments that
 * match no command go whole to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Zephra.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Bench commands of their own come first; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == EconomyCrashWorker.Flag)
        {
            // The slice drops the command word: "net --rooms 50" reaches its bench as "--rooms
            // 50".
            return await EconomyCrashWorker.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "dealer")
        {
            return DealerBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "load")
        {
            return await Load.LoadBench.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == Load.GoalsBench.Command)
        {
            return await Load.GoalsBench.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == Load.ClusterBench.Command)
        {
            return await Load.ClusterBench.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == Load.BareFanOutServer.Command)
        {
            // Takes no arguments, so anything after the command is ignored.
            return await Load.BareFanOutServer.RunAsync();
        }

        if (args.Length > 0 && args[0] == Client.FirstRunBench.Command)
        {
            return Client.FirstRunBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "frames")
        {
            return await FramesBench.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "net")
        {
            return await NetChatBench.RunAsync(args[1..]);
        }

        // The summaries are not looked at, so this path returns 0 whenever Run returns.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

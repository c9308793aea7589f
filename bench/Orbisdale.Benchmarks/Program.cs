using BenchmarkDotNet.Running;

namespace Orbisdale.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet by default. Measurements that need a window on one thread run by name:
    /// <c>window-fps [seconds] [width] [height] [shadow map] [msaa 1|0]</c> (the engine's forty-object scene) and
    /// <c>game-fps [seconds] [width] [height] [shadows 1|0]</c> (the game, the computer playing both seats);
    /// <c>net-load [seconds] [port [pid]]</c> (the server load against a dedicated server process);
    /// <c>net-attack [seconds] [sockets]</c> (a normal client's latency while slow sockets flood the server);
    /// <c>net-10k [seconds] [connections] [matches]</c> (one server process under ten thousand asynchronous connections);
    /// <c>net-cluster [seconds] [matches]</c> (a single server beside three silos on PostgreSQL, and one silo killed).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window-fps")
            return EngineWindowFrameRate.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game-fps")
            return GameFrameRate.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game-idle")
            return GameIdle.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-load")
            return NetLoadExternal.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-attack")
            return NetAttack.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-10k")
            return NetLoad10k.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-cluster")
            return NetCluster.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-stepping")
            return NetStepping.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

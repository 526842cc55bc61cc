/*
 * Picks benchmark or server by the first argument, returning its exit code.
 */
using Quorbit.Server;
using Quorbit.Server.Bench;

return args.Length > 0 && args[0] == "bench"
    ? await LeaderboardBench.RunAsync(args[1..])
    : await ServerApp.RunAsync(args);

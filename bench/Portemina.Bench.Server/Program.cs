using Portemina.Bench.Server;

// Load benchmark of the rooms hub against a bare SignalR relay hub, with a generator that is not the bottleneck: raw
// sockets and pre-built MessagePack frames, one message per phone per frame at 60 frames a second, the duel's real
// traffic, spread over several processes, each hub in a process of its own with its production settings (the rooms hub's connection limits raised), on loopback.
// Every run is bounded in time and stops by itself.
//
//   dotnet run -c Release --project bench/Portemina.Bench.Server -- [--duels 100,250,500,1000,1500] [--repeats 3]
//       [--seconds 15] [--targets portemina,bare] [--processes 3] [--threads 3] [--after 20] [--port-base 5200] [--together]
//   ... -- --scale-out --duels 2000 [--cross 0.5]     two rooms hubs on one Redis and one PostgreSQL (source .ci/server-services.sh)
//   ... -- --idle 10000                              memory per idle connection, and back after they close
//   ... -- --rolling-restart --duels 500             each of two processes behind HAProxy drained and restarted in turn under duels
//   ... -- --together --targets portemina@DIR,portemina+NAME=VALUE   two builds or settings of the rooms hub side by side
try
{
    if (args.Contains("--worker"))
        return await new Worker(WorkerOptions.Parse(args.Where(a => a != "--worker").ToArray())).RunAsync();
    var options = BenchOptions.Parse(args);
    if (options.RollingRestart)
        return await new RollingRestart(options).RunAsync();
    return options.Idle > 0 ? await IdleBench.RunAsync(options) : await new Orchestrator(options).RunAsync();
}
catch (ArgumentException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 2;
}

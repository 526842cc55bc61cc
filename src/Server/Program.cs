using Quorbit.Server;

return await ServerApp.RunAsync(args);

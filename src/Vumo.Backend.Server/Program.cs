using Vumo.Backend.Server.Hosting;

var app = await BackendServer.CreateAsync(args);
await app.RunAsync();

using LadderQuiz.Server.Hosting;

var app = ServerHost.Build(args, ServerHost.HandleSignals);
await app.RunAsync();

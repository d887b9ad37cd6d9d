/*
 * Runs the server until shutdown, or, given "export-forms" first, runs that command with the
 * remaining arguments.
 */
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Hosting;

if (args.Length > 0 && args[0] == "export-forms")
{
    return await ExportForms.RunAsync(args[1..]);
}

var app = ServerHost.Build(args, ServerHost.HandleSignals);
await app.RunAsync();
return 0;

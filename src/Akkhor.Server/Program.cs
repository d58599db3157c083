// Hands the command line to RunAsync, whose result becomes the exit code.
return await Akkhor.Server.AkkhorServices.RunAsync(args);

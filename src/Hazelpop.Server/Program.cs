// Hands the arguments to ServerCommands.Run, whose result becomes the exit code.
return Hazelpop.Server.ServerCommands.Run(args);

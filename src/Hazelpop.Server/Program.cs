// Builds the web application from the command-line arguments and blocks until shutdown.
Hazelpop.Server.ServerApp.Build(args).Run();

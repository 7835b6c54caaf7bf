using Pivra.Ar.Tracking.Cli;

return TrackCommand.Run(args, Console.Out, Console.Error);

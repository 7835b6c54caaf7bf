/*
 * Passes the arguments and console streams to TrackCommand; its result becomes the exit code.
 */
using Pivra.Track;

return TrackCommand.Run(args, Console.Out, Console.Error);

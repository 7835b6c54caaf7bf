/*
 * Passes the arguments and console streams to ContentCommand; its result becomes the exit code.
 */
using Pivra.Content;

return await ContentCommand.RunAsync(args, Console.Out, Console.Error);

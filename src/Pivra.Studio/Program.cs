/*
 * Runs the command line and returns its result as exit code.
 */
using Pivra.Cli;
using Pivra.Studio;

return await Programs.RunAsync(StudioProgram.Root(Environment.CurrentDirectory), args);

/*
 * Runs the command line and returns its result as exit code.
 */
using PedalSprint.Api.Hosting;

return await ApiCommand.RunAsync(args, Console.Out, Console.Error);

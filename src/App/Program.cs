/*
 * Turns the command line into one run of the game and its outcome into the exit status: 2 for bad
 * options or a ConfigException, 1 for another exception, 0 after a tour or friend run, otherwise
 * what AppRunner.Run returns.
 */
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.App.Tour;
using PedalSprint.CommandLine;
using PedalSprint.Game.Core;

var parsed = CommandLineParse.Parse(AppOptions.Command, args);
if (parsed.WantsHelp)
{
    return parsed.WriteHelp(Console.Out);
}
var options = AppOptions.From(parsed, out var error);
if (options is null)
{
    Console.Error.WriteLine($"pedalsprint: {error} (see --help)");
    return 2;
}
try
{
    // Disposed on leaving the try block, so before a catch below writes its message.
    using var setup = new GameSetup();
    if (options.TourFolder is not null)
    {
        TourRunner.Run(options, setup);
        return 0;
    }
    if (options.TourFriend)
    {
        FriendScript.Run(options, setup);
        return 0;
    }
    return AppRunner.Run(options, setup);
}
catch (ConfigException e)
{
    // a setting that cannot be used is a mistake in what the App was given, like a bad option
    Console.Error.WriteLine($"pedalsprint: {e.Message}".ReplaceLineEndings(" "));
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"pedalsprint: {e.GetType().Name}: {e.Message}".ReplaceLineEndings(" "));
    return 1;
}

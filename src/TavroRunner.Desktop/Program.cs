/*
 * Gives LaunchCommand the arguments and a launch callback, returning its result as exit code.
 */
using TavroRunner.Desktop.Launch;

return LaunchCommand.Run(args, Console.Error, options => GameLauncher.Launch(options, Console.Out, Console.Error));

/*
 * Starts the launch through WindowFirstStart and returns its exit code.
 */
using TavroRunner.Desktop.Launch;

return WindowFirstStart.Run(args, thread => LaunchCommand.Run(args, Console.Error, options => GameLauncher.Launch(options, Console.Out, Console.Error, thread)));

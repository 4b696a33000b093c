using Gearfall.App;

// Carried state starts from its initial values in every run of the application.
Gearfall.Game.CarriedState.ResetAll();

try
{
    var options = CommandLine.Parse(args, UserFolders.Current);
    if (options.Help)
    {
        Console.Out.WriteLine(CommandLine.Usage);
        return GameHost.ExitOk;
    }
    return new GameHost(options, Console.Out, Console.Error).Run();
}
catch (CommandLineException e)
{
    Console.Error.WriteLine($"Gearfall: {e.Message}");
    Console.Error.WriteLine("Run Gearfall --help to see the options.");
    return GameHost.ExitUsage;
}

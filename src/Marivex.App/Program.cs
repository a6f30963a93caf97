using Marivex.App;
using Marivex.Engine;

try
{
    var options = LaunchOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(LaunchOptions.HelpText);
        return 0;
    }
    return new GameHost(options, Console.Error).Run();
}
catch (UsageException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}
catch (PrefStoreException ex)
{
    Console.Error.WriteLine("error: " + ex.Message + $" Name the saved-progress file with --prefs or {PrefStore.PathVariable}.");
    return 2;
}
catch (InputScriptException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // A file named on the command line (telemetry, input script, screenshot) cannot be opened; the
    // message quotes the name as given.
    Console.Error.WriteLine("error: " + MessageText.Echo(ex.Message, 400));
    return 2;
}

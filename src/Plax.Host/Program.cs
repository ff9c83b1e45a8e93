using Plax.Host;

if (ContentTools.IsToolCommand(args)) return ContentTools.Run(args, Console.Out, Console.Error);
var (options, error) = HostOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"plax host: {error}");
    Console.Error.WriteLine("usage: Plax.Host \"<launch string>\" [--seconds N] [--data DIR] [--debug-build] [--editor] [--script FILE] [--bucket URL] [--backend URL] [--seed N]");
    return 2;
}
return new HostRun(options).Run();

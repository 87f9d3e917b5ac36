using Calmora;
using Calmora.Platform;

var options = CommandLineParser.Parse(args, out var error, out var helpShown);
if (helpShown) return 0;
if (options is null)
{
    Console.Error.WriteLine($"calmora: {error} (see calmora --help)");
    return 2;
}
return Game.Run(options);

using Calmora;
using Calmora.Platform;

var options = CommandLineParser.Parse(args, out var error, out var helpShown);
if (helpShown) return 0;
if (options is null)
{
    // An error that already says where to look needs no second hint.
    Console.Error.WriteLine(error is not null && error.Contains("--list") ? $"calmora: {error}" : $"calmora: {error} (see calmora --help)");
    return 2;
}
return Game.Run(options);

using System.Reflection;
using Vireline.Bench;

// The figures run the game's code without the application: they hand the engine its identity first, as it does.
Vireline.TestSupport.TestProduct.Use();

// Every IBenchFigure in this assembly is a figure; each lives in Figures/ in a file of its own.
var figures = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchFigure).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchFigure)Activator.CreateInstance(t)!)
    .OrderBy(f => f.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
{
    Console.WriteLine("usage: Vireline.Bench NAME [args]");
    foreach (var f in figures) Console.WriteLine($"  {f.Name,-20} {f.Usage}");
    return args.Length == 0 ? 2 : 0;
}

var figure = figures.FirstOrDefault(f => f.Name == args[0]);
if (figure is null)
{
    Console.Error.WriteLine($"unknown figure '{args[0]}'; run with 'list' to see them");
    return 2;
}
return figure.Run(args[1..]);

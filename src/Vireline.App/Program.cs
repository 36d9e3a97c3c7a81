using Vireline.App;

// Before other threads allocate natively: a few shared C heap pools instead of one per thread.
Vireline.Engine.Services.MemoryRelease.LimitNativePools();
Vireline.Engine.Services.Application.UseProduct(Product.Identity);

var parsed = AppArguments.Parse(args);
if (parsed.options is null)
{
    (parsed.exitCode == 0 ? Console.Out : Console.Error).WriteLine(parsed.message);
    return parsed.exitCode;
}

if (parsed.options.prepareSite is { } site) return EmbeddedContent.PrepareSite(site);

// Checked before any native window code runs: without a display it would crash the process.
var displayProblem = DisplayCheck.Problem();
if (displayProblem is not null)
{
    Console.Error.WriteLine(displayProblem);
    return 1;
}

return GameApp.Run(parsed.options);

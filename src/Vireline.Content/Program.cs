using Vireline.Content.Cli;

// The toolchain imports into the game's data folder: it runs as the game's product.
Vireline.Engine.Services.Application.UseProduct(Vireline.App.Product.Identity);
return ContentCli.Run(args);

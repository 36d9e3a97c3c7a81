using Vireline.Content.Cli;

// The packer's workers draw outlines with the native drawing library: a few shared C allocator pools, as the
// game has, instead of one per worker that each keeps its share resident.
Vireline.Engine.Services.MemoryRelease.LimitNativePools();

// The toolchain imports into the game's data folder: it runs as the game's product.
Vireline.Engine.Services.Application.UseProduct(Vireline.App.Product.Identity);
return ContentCli.Run(args);

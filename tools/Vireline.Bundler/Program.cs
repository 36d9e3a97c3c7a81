using Vireline.Bundler;

// vireline-bundler ASSETS_DIR OUT_DIR: writes prefab.assetbundle and locale.assetbundle into OUT_DIR.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: vireline-bundler ASSETS_DIR OUT_DIR");
    return 2;
}
var errors = new List<string>();
BundleBuilder.Build(args[0], args[1], errors);
foreach (var e in errors) Console.Error.WriteLine("vireline-bundler: error: " + e);
return errors.Count == 0 ? 0 : 1;

/*
 * Passes OUT_DIR to SfxBundleWriter and reports through the exit code: 0 written, 1 file error, 2
 * wrong usage.
 */
using Vireline.Utility;

// vireline-sfx OUT_DIR: writes sfx.assetbundle into OUT_DIR.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: vireline-sfx OUT_DIR");
    return 2;
}
try
{
    SfxBundleWriter.WriteTo(args[0]);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("vireline-sfx: error: " + e.Message);
    return 1;
}

/*
 * Builds the manager files of the folder given as the only argument; exits with 0 when written, 1
 * on an expected build error, 2 on wrong usage.
 */
using BundleTool;

if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: BundleTool <bundle folder holding " + BundleBuilder.SettingsFile + ">");
    return 2;
}
try
{
    BundleBuilder.Build(args[0]);
    Console.WriteLine("Wrote the manager files of " + args[0]);
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

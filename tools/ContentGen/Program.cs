using ContentGen;

// dotnet run --project tools/ContentGen [-- --out DIR] [--sheet DIR]
// Rewrites every generated file from the authored content of the repository (or into DIR), and
// with --sheet writes a contact sheet of the ducks, eggs and icons to review.
string? outDir = null, sheetDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else if (args[i] == "--sheet" && i + 1 < args.Length)
        sheetDir = args[++i];
    else
    {
        Console.Error.WriteLine("usage: ContentGen [--out DIR] [--sheet DIR]");
        return 2;
    }
}
string? root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory());
if (root == null)
{
    Console.Error.WriteLine("ContentGen: no DuckGame.slnx above " + AppContext.BaseDirectory + " or the current folder.");
    return 1;
}
try
{
    var generator = new Generator(root, outDir ?? root);
    generator.Run();
    Console.WriteLine("Wrote " + generator.Output.Files.Count + " files below " + Path.GetFullPath(outDir ?? root));
    if (sheetDir != null)
    {
        generator.WriteContactSheet(sheetDir);
        Console.WriteLine("Wrote " + Path.Combine(sheetDir, "contact-sheet.png"));
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine("ContentGen: " + e.Message);
    return 1;
}

static string? FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
            return dir.FullName;
    }
    return null;
}

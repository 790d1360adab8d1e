/*
 * Regenerates the text layout's C# tables from Unicode data files: picks both folders, lets
 * UnicodeTableGenerator do the work and exits with 0 on success, 1 on bad input or failed file
 * access, 2 without an output folder.
 */
namespace UnicodeDataGenerator;

public static class Program
{
    // dotnet run --project tools/UnicodeDataGenerator -- [unicode data folder] [output folder]
    // Defaults: /usr/share/unicode (Debian's unicode-data package) and the repository's table folder.
    public static int Main(string[] args)
    {
        string source = args.Length > 0 ? args[0] : UnicodeTableGenerator.DefaultSourceFolder;
        string? output = args.Length > 1 ? args[1] : FindRepositoryFolder();
        if (output == null)
        {
            Console.Error.WriteLine("Cannot find the repository (DuckGame.slnx) above the working folder; name the output folder.");
            return 2;
        }
        try
        {
            // Write parses all input before touching the output and returns paths only after the
            // last file, so a failure halfway prints no "wrote" line.
            foreach (string file in UnicodeTableGenerator.Write(source, output))
                Console.WriteLine("wrote " + file);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static string? FindRepositoryFolder()
    {
        // The working folder itself is tried first, so the nearest match wins; Parent is null at
        // the root, ending the search.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return Path.Combine(dir.FullName, UnicodeTableGenerator.RepositoryOutputFolder);
        }
        return null;
    }
}

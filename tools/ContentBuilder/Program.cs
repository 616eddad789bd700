namespace ContentBuilder;

/// <summary>
/// Builds the content folder into the app package (and a resource-server folder):
/// <c>ContentBuilder --content DIR --out DIR [--server DIR] [--version a.b.c] [--overlay DIR] [--resources-mode] [--pack N] [--loose-scenes A,B] [--signing-key FILE]... [--trust-key FILE]... [--unsigned] [--release]</c>
/// (--signing-key: a private key (PEM) that signs the server's resource lists, by default the development key; --trust-key: a further public key the app package trusts; --unsigned: no signature and no trusted key; --release: marks the package as built for release (the watch mode refuses it);
/// --loose-scenes: only these scenes are also laid loose into the app package, the others are in their bundles only; --pack N: the app package's unzipped bundles go into N packed archives for the first-run install).
/// </summary>
public static class Program
{
    public const string Usage = "usage: ContentBuilder --content DIR --out DIR [--server DIR] [--version a.b.c] [--overlay DIR] [--resources-mode] [--pack N] [--loose-scenes A,B] [--signing-key FILE]... [--trust-key FILE]... [--unsigned] [--release]";

    public static int Main(string[] args)
    {
        BuildOptions? options = Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            BuildResult result = ContentBuild.Run(options);
            foreach (string note in result.notes)
            {
                Console.WriteLine(note);
            }
            foreach (string warning in result.warnings)
            {
                Console.WriteLine("warning: " + warning);
            }
            Console.WriteLine($"content {result.version}: {result.bundles} bundles, {result.plainFiles} plain files -> {options.appPackageFolder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    public static BuildOptions? Parse(string[] args, out string? error)
    {
        var options = new BuildOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                i++;
                return args[i];
            }
            switch (arg)
            {
                case "--content":
                    options.contentFolder = Value() ?? "";
                    break;
                case "--out":
                    options.appPackageFolder = Value() ?? "";
                    break;
                case "--server":
                    options.serverFolder = Value();
                    break;
                case "--version":
                    options.version = Value();
                    break;
                case "--overlay":
                    options.overlayFolder = Value();
                    break;
                case "--release":
                    options.release = true;
                    break;
                case "--signing-key":
                case "--trust-key":
                    string? keyFile = Value();
                    if (string.IsNullOrWhiteSpace(keyFile))
                    {
                        error = arg + " needs a key file";
                        return null;
                    }
                    (arg == "--signing-key" ? options.signingKeyFiles : options.trustKeyFiles).Add(keyFile);
                    break;
                case "--unsigned":
                    options.unsigned = true;
                    break;
                case "--resources-mode":
                    options.resourcesMode = true;
                    break;
                case "--loose-scenes":
                    string? names = Value();
                    if (string.IsNullOrWhiteSpace(names))
                    {
                        error = "--loose-scenes needs scene names separated by commas";
                        return null;
                    }
                    options.looseScenes = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--pack":
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int archives) || archives < 1)
                    {
                        error = "--pack needs a number of archives of at least 1";
                        return null;
                    }
                    options.packArchives = archives;
                    break;
                default:
                    error = "unknown argument: " + arg;
                    return null;
            }
        }
        if (options.contentFolder.Length == 0 || options.appPackageFolder.Length == 0)
        {
            error = "--content and --out are needed";
            return null;
        }
        if (options.unsigned && (options.signingKeyFiles.Count > 0 || options.trustKeyFiles.Count > 0))
        {
            error = "--unsigned builds without keys: it cannot go with --signing-key or --trust-key";
            return null;
        }
        return options;
    }
}

using Quillmarsh.Pack;

// quillmarsh-pack: builds the game's resources from a content source folder.
// Exit codes: 0 built, 1 bad content (one line naming the file), 2 bad command line, 3 failed to write.
if (args.Length > 0 && args[0] == "filelist")
{
    return FileList(args);
}
var options = PackOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("quillmarsh-pack: " + error);
    Console.Error.WriteLine(PackOptions.USAGE);
    return 2;
}
var terminal = options.Progress && !Console.IsErrorRedirected ? Console.Error : null;
var progress = new ProgressBar(terminal);
try
{
    var summary = new Packer(TemplateChecker.Check, progress).Run(options);
    if (!options.Quiet)
    {
        Console.Out.Write(summary.ToString());
    }
    return 0;
}
catch (PackException ex)
{
    progress.Done();
    Console.Error.WriteLine("error: " + ex.Line);
    return 1;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    progress.Done();
    Console.Error.WriteLine("error: cannot write the output: " + ex.Message);
    return 3;
}

// quillmarsh-pack filelist DIR OUT: the file list of a folder (name|md5|size per file).
static int FileList(string[] args)
{
    if (args.Length != 3)
    {
        Console.Error.WriteLine("quillmarsh-pack: filelist takes a folder and an output file");
        Console.Error.WriteLine(FileListCommand.USAGE);
        return 2;
    }
    try
    {
        var count = FileListCommand.Run(args[1], args[2]);
        Console.Out.WriteLine($"{args[2]}: {count} files");
        return 0;
    }
    catch (PackException ex)
    {
        Console.Error.WriteLine("error: " + ex.Line);
        return 1;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("error: cannot write the output: " + ex.Message);
        return 3;
    }
}

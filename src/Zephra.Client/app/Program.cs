using Raylib_cs;
using Zephra.Client.App.Art;
using Zephra.Client.App.Cli;

namespace Zephra.Client.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var outcome = ClientOptionsParser.Parse(args);
        if (outcome.HelpRequested)
        {
            Console.WriteLine(ClientOptionsParser.Usage);
            return 0;
        }
        if (outcome.Options is not { } options)
        {
            Console.Error.WriteLine(outcome.Error);
            return ParseOutcome.UsageErrorExitCode;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.GalleryDir is { } gallery)
            return Gallery.Write(gallery, new RaylibGlyphSource(FontFiles.Regular, FontFiles.Bold), Console.Out);

        Console.WriteLine("Zephra Teen Patti");
        return 0;
    }
}

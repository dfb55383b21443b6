using System.Text;

namespace Tavro.Desktop;

public static class Program
{
    /// <summary>What each of the player's one-line errors begins with.</summary>
    public const string ErrorPrefix = "Tavro.Desktop: ";

    /// <summary>
    /// 0 when the player ran and stopped normally, 1 when a run failed, 2 for a wrong command line, profile
    /// or data folder (also when none is named and the account has no absolute default), 3 when another
    /// player holds the data folder, 4 when a batch run's start failed (<see cref="Player.StartFailedExitCode"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (PlayerUsageException ex)
        {
            Console.Error.WriteLine($"{ErrorPrefix}{ex.Message} (--help lists the options)");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        DeviceProfile profile;
        try
        {
            string? wrong = options.ProfilePath == null ? null : PlayerInputs.CheckProfileFile(options.ProfilePath);
            if (wrong != null) return Wrong(wrong);
            profile = options.ProfilePath == null ? new DeviceProfile() : DeviceProfile.Load(options.ProfilePath);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Wrong(ex.Message);
        }

        string? problem = PlayerInputs.Check(options, profile,
            Tavro.Core.ApplicationFacts.DefaultPersistentDataPath(Environment.GetEnvironmentVariable));
        if (problem != null) return Wrong(problem);

        // Without a display the player would run in batch mode and write none of the screenshots asked for.
        string? noDisplay = options.Screenshots.Count > 0 ? DisplayProbe.WhyNoDisplay() : null;
        if (noDisplay != null) return Wrong($"--screenshot needs a window, and none can be opened here: {noDisplay}");

        return Player.Run(options, profile, Console.Out, Console.Error);
    }

    private static int Wrong(string problem)
    {
        Console.Error.WriteLine(ErrorPrefix + problem);
        return 2;
    }
}

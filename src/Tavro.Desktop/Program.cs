using System.Text;

namespace Tavro.Desktop;

public static class Program
{
    /// <summary>0 when the player ran and stopped normally, 1 when a run failed, 2 for a wrong command line or profile.</summary>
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
            Console.Error.WriteLine($"Tavro.Desktop: {ex.Message} (--help lists the options)");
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

        string? problem = PlayerInputs.Check(options, profile, new Tavro.Core.ApplicationFacts().PersistentDataPath);
        if (problem != null) return Wrong(problem);

        return Player.Run(options, profile, Console.Out);
    }

    private static int Wrong(string problem)
    {
        Console.Error.WriteLine($"Tavro.Desktop: {problem}");
        return 2;
    }
}

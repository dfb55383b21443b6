namespace Kw5.HotUpdate.Contracts;

/// <summary>
/// Marker value the game's hot-update code passes around; there is exactly one instance.
/// </summary>
public sealed class HotUpdateRefArgument
{
    public static readonly HotUpdateRefArgument Instance = new HotUpdateRefArgument();

    private HotUpdateRefArgument()
    {
    }
}

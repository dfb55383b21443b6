using Kw5.HotUpdate.Contracts;

namespace HotUpdate;

/// <summary>
/// The game's module: the start-up layer creates it on the game's request. It answers the card
/// table's few services; a Lua side would sit behind the host.
/// </summary>
public sealed class HotUpdateEntry : IHotUpdateModule
{
    private IHotUpdateHost? _host;

    public int ContractVersion => HotUpdateProtocol.Version;

    public int LuaBridgeVersion => HotUpdateProtocol.LuaBridgeVersion;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Shutdown"/>.</summary>
    public bool IsStarted => _host != null;

    public void Initialize(IHotUpdateHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _host.Log("Trevan module started (contract " + host.ContractVersion + ")");
    }

    public string Invoke(string service, string payload)
    {
        if (_host == null) throw new InvalidOperationException("The module has not been initialised.");
        return service switch
        {
            "ping" => payload,
            "contract" => ContractVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => string.Empty,
        };
    }

    public void Shutdown()
    {
        _host?.Log("Trevan module stopped");
        _host = null;
    }
}

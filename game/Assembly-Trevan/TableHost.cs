using Kw5.HotUpdate.Contracts;
using Tavro.Core;

namespace Trevan;

/// <summary>
/// What the card table offers its module. The demo has no asset bundles and no Lua side, so those
/// operations answer "nothing there"; logging goes to the engine's log.
/// </summary>
internal sealed class TableHost : IHotUpdateHost
{
    public int ContractVersion => HotUpdateProtocol.Version;

    public int LuaBridgeVersion => HotUpdateProtocol.LuaBridgeVersion;

    public void OpenRootBundle(string path)
    {
    }

    public void IndexPackage(string path, PackageInfoParser parser)
    {
    }

    public void SetDefaultFont(string path)
    {
    }

    public bool FileExists(string path) => false;

    public void LoadAllAssets(string path, bool asynchronous, Action<object[]> completed)
    {
        completed?.Invoke(Array.Empty<object>());
    }

    public void OpenLuaSession()
    {
    }

    public bool StartLuaMain(string moduleName) => false;

    public string CallLua(string module, string method, string payload) => string.Empty;

    public void Log(string message) => Tavro.Core.Log.Info("[Trevan] " + message);
}

namespace Kw5.HotUpdate.Contracts;

// Member order is part of the contract: interpreted code binds interface calls by slot.

/// <summary>What the game's module may ask of the host that loaded it.</summary>
public interface IHotUpdateHost
{
    int ContractVersion { get; }

    int LuaBridgeVersion { get; }

    void OpenRootBundle(string path);

    void IndexPackage(string path, PackageInfoParser parser);

    void SetDefaultFont(string path);

    bool FileExists(string path);

    void LoadAllAssets(string path, bool asynchronous, Action<object[]> completed);

    void OpenLuaSession();

    bool StartLuaMain(string moduleName);

    string CallLua(string module, string method, string payload);

    void Log(string message);
}

/// <summary>The game's module, created from its entry type by the loader.</summary>
public interface IHotUpdateModule
{
    int ContractVersion { get; }

    int LuaBridgeVersion { get; }

    void Initialize(IHotUpdateHost host);

    string Invoke(string service, string payload);

    void Shutdown();
}

/// <summary>A callback handed between parts of the game's hot-update code.</summary>
public interface IHotUpdateCallback : IDisposable
{
    object[] Invoke(object[] arguments);

    bool IsSame(IHotUpdateCallback other);
}

/// <summary>Reflection-style dispatch on the game's objects.</summary>
public interface IHotUpdateObjectRuntime
{
    object Dispatch(string operation, object target, string member, object[] arguments);

    bool RequiresHandle(object value);
}

/// <summary>A behaviour of the game's code with its own wake and destroy notifications.</summary>
public interface IHotUpdateBehaviour
{
    void OnHotUpdateAwake(string payload);

    void OnHotUpdateDestroy();
}

/// <summary>The game's launch component, which the boot hands over to.</summary>
public interface IHotUpdateLaunch
{
    void OnHotUpdatePrepared();

    void JavaCallTrevanStaticMethod(string json);
}

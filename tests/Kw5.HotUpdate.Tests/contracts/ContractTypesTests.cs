using System.Reflection;
using Kw5.HotUpdate.Contracts;

namespace Kw5.HotUpdate.Tests.Contracts;

public sealed class ContractTypesTests
{
    [Fact]
    public void RefArgument_IsOneInstanceThatCannotBeCreatedOutside()
    {
        Assert.Same(HotUpdateRefArgument.Instance, HotUpdateRefArgument.Instance);
        Assert.Empty(typeof(HotUpdateRefArgument).GetConstructors(BindingFlags.Public | BindingFlags.Instance));
        Assert.True(typeof(HotUpdateRefArgument).IsSealed);
    }

    [Fact]
    public void Protocol_HasTheAgreedValues()
    {
        Assert.Equal(1, HotUpdateProtocol.Version);
        Assert.Equal(1, HotUpdateProtocol.LuaBridgeVersion);
        Assert.Equal(1, HotUpdateProtocol.ManifestSchema);
        Assert.Equal("Assembly-Trevan", HotUpdateProtocol.MainAssemblyName);
        Assert.Equal("HotUpdate.HotUpdateEntry", HotUpdateProtocol.EntryTypeName);
    }

    public static TheoryData<Type, string[]> Slots => new()
    {
        {
            typeof(IHotUpdateHost),
            new[]
            {
                "get_ContractVersion", "get_LuaBridgeVersion", "OpenRootBundle", "IndexPackage", "SetDefaultFont",
                "FileExists", "LoadAllAssets", "OpenLuaSession", "StartLuaMain", "CallLua", "Log",
            }
        },
        { typeof(IHotUpdateModule), new[] { "get_ContractVersion", "get_LuaBridgeVersion", "Initialize", "Invoke", "Shutdown" } },
        { typeof(IHotUpdateCallback), new[] { "Invoke", "IsSame" } },
        { typeof(IHotUpdateObjectRuntime), new[] { "Dispatch", "RequiresHandle" } },
        { typeof(IHotUpdateBehaviour), new[] { "OnHotUpdateAwake", "OnHotUpdateDestroy" } },
        { typeof(IHotUpdateLaunch), new[] { "OnHotUpdatePrepared", "JavaCallTrevanStaticMethod" } },
    };

    // Interpreted game code binds interface calls by slot, so the metadata order is the contract.
    [Theory]
    [MemberData(nameof(Slots))]
    public void Interfaces_KeepTheirSlotOrder(Type contract, string[] expected)
    {
        string[] actual = contract.GetMethods()
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name)
            .ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Callback_IsDisposable()
    {
        Assert.Contains(typeof(IDisposable), typeof(IHotUpdateCallback).GetInterfaces());
    }
}

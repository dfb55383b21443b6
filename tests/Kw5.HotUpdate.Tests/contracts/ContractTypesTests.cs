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

    // The game's hot-update assemblies compile these constants in: a value changed here would not
    // reach game code already built, whose build info and entry type keep the old one.
    [Fact]
    public void Protocol_HasTheAgreedValues()
    {
        Assert.Equal(1, HotUpdateProtocol.Version);
        Assert.Equal(1, HotUpdateProtocol.LuaBridgeVersion);
        Assert.Equal(1, HotUpdateProtocol.ManifestSchema);
        Assert.Equal("Assembly-Trevan", HotUpdateProtocol.MainAssemblyName);
        Assert.Equal("HotUpdate.HotUpdateEntry", HotUpdateProtocol.EntryTypeName);
    }

    public static TheoryData<Type, string[], Type[]> Slots => new()
    {
        {
            typeof(IHotUpdateHost),
            new[]
            {
                "get_ContractVersion", "get_LuaBridgeVersion", "OpenRootBundle", "IndexPackage", "SetDefaultFont",
                "FileExists", "LoadAllAssets", "OpenLuaSession", "StartLuaMain", "CallLua", "Log",
            },
            Type.EmptyTypes
        },
        { typeof(IHotUpdateModule), new[] { "get_ContractVersion", "get_LuaBridgeVersion", "Initialize", "Invoke", "Shutdown" }, Type.EmptyTypes },
        // The game releases its callbacks through the disposable interface they extend.
        { typeof(IHotUpdateCallback), new[] { "Invoke", "IsSame" }, new[] { typeof(IDisposable) } },
        { typeof(IHotUpdateObjectRuntime), new[] { "Dispatch", "RequiresHandle" }, Type.EmptyTypes },
        { typeof(IHotUpdateBehaviour), new[] { "OnHotUpdateAwake", "OnHotUpdateDestroy" }, Type.EmptyTypes },
        { typeof(IHotUpdateLaunch), new[] { "OnHotUpdatePrepared", "JavaCallTrevanStaticMethod" }, Type.EmptyTypes },
    };

    // Interpreted game code binds interface calls by slot, so the metadata order, and the interfaces
    // each one extends, are the contract.
    [Theory]
    [MemberData(nameof(Slots))]
    public void Interfaces_KeepTheirSlotOrder(Type contract, string[] expected, Type[] extends)
    {
        string[] actual = contract.GetMethods()
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name)
            .ToArray();
        Assert.Equal(expected, actual);
        Assert.Equal(extends, contract.GetInterfaces());
    }
}

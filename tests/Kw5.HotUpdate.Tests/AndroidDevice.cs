using Tavro.Android;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests;

/// <summary>
/// A headless engine with a Java VM whose package reports <paramref name="versionName"/>, entered for
/// the test; the application version kept by the platform facts is forgotten on both ends, so classes
/// that use this join the process-state collection.
/// </summary>
internal sealed class AndroidDevice : IDisposable
{
    private readonly IDisposable _entered;

    public AndroidDevice(string versionName = "1.2.3")
    {
        Engine = Engine.ForTest();
        Vm = new JavaVM(new AndroidDeviceProfile { VersionName = versionName });
        _entered = JavaVM.Enter(Vm);
        HotUpdateConfig.ResetAppVersionForTests();
    }

    public Engine Engine { get; }

    public JavaVM Vm { get; }

    public void Dispose()
    {
        HotUpdateConfig.ResetAppVersionForTests();
        _entered.Dispose();
        Engine.Dispose();
    }
}

/*
 * Checks how DeviceSetup turns a device profile into a JavaVM and how it loads a root certificate.
 * The JavaVM tests build a profile in memory, hand it to CreateJavaVM with a packaged folder, and
 * read the answers back through Java class calls or the Device property. The certificate tests
 * write their own input into a temporary folder that goes when the test ends.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tavro.Android;

namespace Tavro.Desktop.Tests;

public sealed class DeviceSetupTests
{
    [Fact]
    public void JavaVM_AnswersFromTheProfile()
    {
        var profile = new DeviceProfile
        {
            Android = new AndroidDeviceProfile { LaunchParam = "{\"startMode\":2}", AllowContinueLaunch = false, ChannelName = "Zdtest" },
        };

        JavaVM vm = DeviceSetup.CreateJavaVM(profile, "/nowhere");
        // The Java calls run inside the scope that Enter opens for this VM; both class wrappers
        // are disposed before that scope closes.
        using (JavaVM.Enter(vm))
        {
            using (var game = new JavaClass(AndroidApp.GameActivityClass))
            {
                Assert.Equal("{\"startMode\":2}", game.CallStatic<string>("getLaunchParam"));
                Assert.False(game.CallStatic<bool>("isAllowContinueLaunch"));
            }

            using var util = new JavaClass(AndroidApp.AppUtilClass);
            Assert.Equal("Zdtest", util.CallStatic<string>("getChannelName"));
        }
    }

    /// <summary>
    /// A folder set in the profile wins. With neither value set the packaged folder is taken, but
    /// the result stays null when an application package is given or the packaged path is a jar:
    /// URL.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/game/files", "/game/files")]
    [InlineData("/own/assets", null, "/game/files", "/own/assets")]
    [InlineData(null, "/game.apk", "/game/files", null)]
    [InlineData(null, null, "jar:file:///base.apk!/assets", null)]
    public void JavaVM_AssetsDefaultToThePackagedFilesFolder(string? assets, string? package, string packaged, string? expected)
    {
        var profile = new DeviceProfile { Android = new AndroidDeviceProfile { PackagedFolder = assets, ApplicationPackage = package } };

        JavaVM vm = DeviceSetup.CreateJavaVM(profile, packaged);

        Assert.Equal(expected, vm.Device.PackagedFolder);
    }

    [Fact]
    public void LoadCertificate_ReadsPemAndDer()
    {
        using var temp = new TempFolder();
        using var key = ECDsa.Create();
        var request = new CertificateRequest("CN=Tavro dev root", key, HashAlgorithmName.SHA256);
        // Marks the certificate as a CA without a path length limit: the 0 has no effect while the
        // argument before it is false.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using X509Certificate2 root = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        File.WriteAllText(temp.File("root.pem"), root.ExportCertificatePem());
        File.WriteAllBytes(temp.File("root.der"), root.Export(X509ContentType.Cert));

        using X509Certificate2 pem = DeviceSetup.LoadCertificate(temp.File("root.pem"));
        using X509Certificate2 der = DeviceSetup.LoadCertificate(temp.File("root.der"));

        Assert.Equal(root.Thumbprint, pem.Thumbprint);
        Assert.Equal(root.Thumbprint, der.Thumbprint);
    }

    [Fact]
    public void LoadCertificate_NoCertificate_NamesTheFile()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("root.pem"), "not a certificate");

        var ex = Assert.Throws<InvalidDataException>(() => DeviceSetup.LoadCertificate(temp.File("root.pem")));

        // Only the start of the message is compared, so the reason after the colon may vary.
        Assert.StartsWith($"trusted root certificate {temp.File("root.pem")} cannot be read: ", ex.Message);
    }
}

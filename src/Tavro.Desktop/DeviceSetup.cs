using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tavro.Android;

namespace Tavro.Desktop;

/// <summary>Turns a device profile into the platform parts it answers for.</summary>
public static class DeviceSetup
{
    /// <summary>
    /// A Java VM whose application classes answer from the profile. Without an asset folder or an
    /// application package of its own, its asset manager reads the packaged files folder, as on a
    /// device, where both are the package's assets.
    /// </summary>
    public static JavaVM CreateJavaVM(DeviceProfile profile, string packagedFilesFolder)
    {
        if (profile == null) throw new ArgumentNullException(nameof(profile));
        if (packagedFilesFolder == null) throw new ArgumentNullException(nameof(packagedFilesFolder));

        AndroidDeviceProfile android = profile.Android;
        if (android.PackagedFolder == null && android.ApplicationPackage == null && !DeviceProfile.IsUrl(packagedFilesFolder))
        {
            android.PackagedFolder = packagedFilesFolder;
        }

        return new JavaVM(android);
    }

    /// <summary>
    /// Reads a root certificate in PEM or DER form; raises <see cref="InvalidDataException"/> naming
    /// the file when it holds no certificate, and the file system's failures when it cannot be read.
    /// </summary>
    public static X509Certificate2 LoadCertificate(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));

        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            string text = Encoding.ASCII.GetString(bytes);
            return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
        }
        catch (CryptographicException ex)
        {
            throw new InvalidDataException($"trusted root certificate {path} cannot be read: {ex.Message}", ex);
        }
    }
}

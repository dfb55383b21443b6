using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A small tmpfs mounted over a folder (as root, where the sandbox allows mounts), which a test fills
/// to the last byte and frees again while a player runs on it. Unmounted on dispose.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private const string FillerName = "filler.bin";
    private static readonly Lazy<string?> s_whyNot = new(Probe);
    private readonly string _folder;
    private bool _mounted;

    private SmallDisk(string folder) => _folder = folder;

    /// <summary>Null when a tmpfs can be mounted here; otherwise why not.</summary>
    public static string? WhyNotAvailable => s_whyNot.Value;

    /// <summary>The filler lives at the top of the folder, outside the store and apart from the player's files.</summary>
    public string FillerPath => Path.Combine(_folder, FillerName);

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> over <paramref name="folder"/> (created when missing).</summary>
    public static SmallDisk Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var disk = new SmallDisk(folder);
        string error = Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", folder);
        if (error.Length > 0) throw new InvalidOperationException("tmpfs cannot be mounted over " + folder + ": " + error);
        disk._mounted = true;
        return disk;
    }

    /// <summary>
    /// Takes all free space but <paramref name="leave"/> bytes (rounded down to whole pages by the
    /// file system), so that the next write larger than that fails for lack of space.
    /// </summary>
    public void Fill(long leave = 0)
    {
        var buffer = new byte[64 * 1024];
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        try
        {
            while (true)
            {
                long free = new DriveInfo(_folder).AvailableFreeSpace - leave;
                if (free <= 0) return;
                filler.Write(buffer, 0, (int)Math.Min(buffer.Length, free));
            }
        }
        catch (IOException)
        {
            // Full: what was written stays.
        }
    }

    /// <summary>Gives all the filler's space back.</summary>
    public void Free() => File.Delete(FillerPath);

    public void Dispose()
    {
        if (!_mounted) return;
        _mounted = false;
        // Lazy, so a child process that still has a file open cannot keep the mount behind.
        Run("umount", "-l", _folder);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        string folder = Path.Combine(Path.GetTempPath(), "kw5-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string error = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", folder);
            if (error.Length > 0) return "this sandbox does not allow a tmpfs mount (" + error + ")";
            Run("umount", folder);
            return null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException)
        {
            return "mount cannot be run: " + ex.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(folder);
            }
            catch (IOException)
            {
            }
        }
    }

    // "" when the command succeeded, else what it said.
    private static string Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new IOException(command + " did not start");
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? "" : $"exit {process.ExitCode}: {errors.Trim()}";
    }
}

/// <summary>A fact that needs a tmpfs of its own; it is skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNotAvailable is string reason)
        {
            Skip = "needs a small tmpfs: " + reason;
        }
    }
}

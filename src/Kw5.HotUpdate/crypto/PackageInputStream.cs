using Tavro.Android;
using Tavro.Core;

/// <summary>
/// A read-only, seekable stream over a file packed in the application's assets. Every read, seek and
/// close is a call on the Java input stream that the asset manager opened; the stream is marked at its
/// start when opened, so a seek is a reset followed by a skip.
/// </summary>
public class PackageInputStream : Stream
{
    private const int MaxChunk = 65536;
    private const string ReadSignature = "([BII)I";

    private JavaObject? inputStream;
    private static readonly JavaObject assetManager;
    private readonly int length;

    // An explicit static constructor: the asset manager is fetched before the first use of the class,
    // and a Java failure here makes every later use fail with it.
    static PackageInputStream()
    {
        using var playerClass = new JavaClass(AndroidApp.PlayerActivityClass);
        using JavaObject activity = playerClass.GetStatic<JavaObject>(AndroidApp.CurrentActivityField);
        assetManager = activity.Call<JavaObject>("getAssets");
    }

    /// <summary>Opens the asset; a missing name or a Java failure leaves the stream closed.</summary>
    public PackageInputStream(string fileInAssets)
    {
        length = -1;
        if (fileInAssets == null)
        {
            return;
        }

        try
        {
            inputStream = assetManager.Call<JavaObject>("open", fileInAssets);
            length = inputStream.Call<int>("available");
            inputStream.Call("mark", length);
        }
        catch (JavaException)
        {
            Dispose(true);
        }
    }

    private bool IsOpen => inputStream != null;

    public override bool CanRead => IsOpen;

    public override bool CanSeek => IsOpen;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => inputStream == null ? -1 : length - inputStream.Call<int>("available");
        set => Seek(value, SeekOrigin.Begin);
    }

    public static bool operator true(PackageInputStream stream) => stream.IsOpen;

    public static bool operator false(PackageInputStream stream) => !stream.IsOpen;

    public static bool operator !(PackageInputStream stream) => !stream.IsOpen;

    /// <summary>The same as disposing the stream.</summary>
    public void close() => Dispose();

    protected override void Dispose(bool disposing)
    {
        try
        {
            if (disposing && inputStream != null)
            {
                // Cleared first: whatever the Java side does, the stream is closed from here on.
                JavaObject stream = inputStream;
                inputStream = null;
                try
                {
                    stream.Call("close");
                }
                catch (JavaException ex)
                {
                    Log.Warning("Android asset close failed: " + ex.Message);
                }
                finally
                {
                    stream.Dispose();
                }
            }
        }
        finally
        {
            base.Dispose(disposing);
        }
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        if (inputStream == null)
        {
            return Position;
        }

        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => offset + Position,
            SeekOrigin.End => offset + Length,
            _ => -1,
        };
        target = Math.Clamp(target, 0, Length);
        inputStream.Call("reset");
        inputStream.Call<long>("skip", target);
        return target;
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>Reads up to <paramref name="count"/> bytes; fewer only at the end of the asset.</summary>
    /// <exception cref="ObjectDisposedException">The stream is closed.</exception>
    /// <exception cref="IOException">The Java side failed or answered with an impossible count.</exception>
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (inputStream == null) throw new ObjectDisposedException(nameof(PackageInputStream));
        if (buffer == null) throw new ArgumentNullException(nameof(buffer));
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset));
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (buffer.Length - offset < count) throw new ArgumentException("Invalid buffer range");
        if (count == 0) return 0;

        int chunkSize = Math.Min(count, MaxChunk);
        IntPtr array = Jni.NewByteArray(chunkSize);
        int delivered = 0;
        try
        {
            ThrowIfJavaFailed();
            if (array == IntPtr.Zero) throw new IOException("Android asset buffer allocation failed");

            IntPtr stream = inputStream.RawObject;
            IntPtr read = Jni.GetMethodID(inputStream.GetRawClass(), "read", ReadSignature);
            bool ended = false;
            while (delivered < count)
            {
                int chunk = Math.Min(chunkSize, count - delivered);
                int filled = 0;
                while (filled < chunk)
                {
                    int got = Jni.CallIntMethod(stream, read, JValue.Of(array), JValue.Of(filled), JValue.Of(chunk - filled));
                    ThrowIfJavaFailed();
                    if (got < 1)
                    {
                        ended = true;
                        break;
                    }

                    if (got > chunk - filled) throw new IOException("Invalid Android asset read count");
                    filled += got;
                }

                if (filled == 0)
                {
                    break;
                }

                Jni.GetByteArrayRegion(array, 0, filled, buffer, offset + delivered);
                delivered += filled;
                if (ended)
                {
                    break;
                }
            }
        }
        finally
        {
            Jni.DeleteLocalRef(array);
        }

        return delivered;
    }

    private static void ThrowIfJavaFailed()
    {
        if (!Jni.ExceptionCheck())
        {
            return;
        }

        IntPtr throwable = Jni.ExceptionOccurred();
        Jni.ExceptionClear();
        Jni.DeleteLocalRef(throwable);
        throw new IOException("Android asset read failed");
    }
}

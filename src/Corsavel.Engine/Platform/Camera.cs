using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corsavel.Engine.Platform;

/// <summary>Where live pictures come from.</summary>
public enum CameraSourceKind
{
    /// <summary>A Video4Linux device such as /dev/video0.</summary>
    Webcam,

    /// <summary>A picture or video file, played in a loop.</summary>
    File,

    /// <summary>The desktop's screen (an X display), so a code shown in another window can be scanned.</summary>
    Screen,
}

/// <summary>One camera the player can pick: its kind, a name for the list, and its address (device, path or display).</summary>
public sealed record CameraSource(CameraSourceKind Kind, string Name, string Address)
{
    /// <summary>
    /// A source from a setting: "screen" (or "screen:DISPLAY"), "file:PATH", a device path such as /dev/video0,
    /// or any other existing file. Null for an empty or unusable setting.
    /// </summary>
    public static CameraSource? Parse(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        var s = setting.Trim();
        if (s == "screen") return Screen(Environment.GetEnvironmentVariable("DISPLAY"));
        if (s.StartsWith("screen:", StringComparison.Ordinal)) return Screen(s[7..]);
        if (s.StartsWith("file:", StringComparison.Ordinal)) s = s[5..];
        if (s.StartsWith("/dev/video", StringComparison.Ordinal)) return new CameraSource(CameraSourceKind.Webcam, "Webcam " + s, s);
        return s.Length > 0 ? new CameraSource(CameraSourceKind.File, "File " + Path.GetFileName(s), Path.GetFullPath(s)) : null;
    }

    public static CameraSource? Screen(string? display) =>
        string.IsNullOrWhiteSpace(display) ? null : new CameraSource(CameraSourceKind.Screen, "Desktop screen", display);

    /// <summary>The form <see cref="Parse"/> reads back.</summary>
    public string Setting => Kind switch
    {
        CameraSourceKind.Screen => "screen:" + Address,
        CameraSourceKind.File => "file:" + Address,
        _ => Address,
    };
}

/// <summary>One picture of a camera: RGBA bytes, row 0 at the top, and its number since the camera started.</summary>
public sealed record CameraFrame(int Width, int Height, byte[] Rgba, long Number);

/// <summary>A running camera. Frames arrive in the background; <see cref="Latest"/> is the newest one.</summary>
public interface ICamera : IDisposable
{
    CameraSource Source { get; }

    /// <summary>The newest frame, or null before the first one.</summary>
    CameraFrame? Latest { get; }

    /// <summary>Why the camera stopped on its own (the device vanished, the file could not be read), or null.</summary>
    string? Problem { get; }

    bool IsRunning { get; }
}

/// <summary>The cameras of this machine, and a way to start one.</summary>
public interface ICameraService
{
    /// <summary>The sources the player can pick, the configured one first.</summary>
    IReadOnlyList<CameraSource> Sources();

    /// <summary>Starts a source at the requested size; null with the reason when it cannot start.</summary>
    ICamera? Start(CameraSource source, int width, int height, out string? problem);
}

/// <summary>
/// Reads raw RGBA frames of a fixed size from a stream on a background thread and keeps the newest one.
/// The same reader serves every source; <see cref="FfmpegCamera"/> feeds it from an ffmpeg process.
/// </summary>
public class RawFrameReader : ICamera
{
    private readonly Stream _stream;
    private readonly Thread _thread;
    private volatile CameraFrame? _latest;
    private volatile string? _problem;
    private volatile bool _running = true;

    public RawFrameReader(CameraSource source, Stream stream, int width, int height)
    {
        Source = source;
        Width = width;
        Height = height;
        _stream = stream;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "camera " + source.Name };
        _thread.Start();
    }

    public CameraSource Source { get; }

    public int Width { get; }

    public int Height { get; }

    public CameraFrame? Latest => _latest;

    public string? Problem => _problem;

    public bool IsRunning => _running;

    /// <summary>Raised on the reader's thread when the stream ends; the text says why.</summary>
    protected virtual string EndOfStreamProblem() => "the camera stopped sending pictures";

    private void ReadLoop()
    {
        var size = Width * Height * 4;
        long number = 0;
        try
        {
            while (_running)
            {
                var buffer = new byte[size];
                var got = 0;
                while (got < size)
                {
                    var n = _stream.Read(buffer, got, size - got);
                    if (n == 0)
                    {
                        if (_running) _problem = EndOfStreamProblem();
                        return;
                    }
                    got += n;
                }
                _latest = new CameraFrame(Width, Height, buffer, ++number);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (_running) _problem = "the camera failed: " + e.Message;
        }
        finally
        {
            _running = false;
        }
    }

    public virtual void Dispose()
    {
        _running = false;
        try { _stream.Dispose(); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A camera read through Debian's ffmpeg: a webcam (Video4Linux), a picture or video file looped at its own pace,
/// or the X screen, each scaled to the requested size and written to ffmpeg's output as raw RGBA frames.
/// ffmpeg runs as its own process (never through a shell), so a driver or codec fault cannot take the game down.
/// </summary>
public sealed class FfmpegCamera : RawFrameReader
{
    private readonly Process _process;
    private readonly StderrTail _stderr;

    private FfmpegCamera(CameraSource source, Process process, StderrTail stderr, int width, int height)
        : base(source, process.StandardOutput.BaseStream, width, height)
    {
        _process = process;
        _stderr = stderr;
    }

    /// <summary>The ffmpeg arguments that turn a source into raw RGBA frames of the given size on stdout.</summary>
    public static List<string> Arguments(CameraSource source, int width, int height, int framesPerSecond = 15)
    {
        var a = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        switch (source.Kind)
        {
            case CameraSourceKind.Webcam:
                a.AddRange(["-f", "v4l2", "-i", source.Address]);
                break;
            case CameraSourceKind.Screen:
                a.AddRange(["-f", "x11grab", "-framerate", framesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", source.Address]);
                break;
            default:
                // A still picture is shown over and over; a video plays at its own pace, in a loop.
                if (IsPicture(source.Address)) a.AddRange(["-loop", "1", "-framerate", framesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                else a.AddRange(["-re", "-stream_loop", "-1"]);
                a.AddRange(["-i", source.Address]);
                break;
        }
        // Scaled to fit, centred on black: the picture keeps its shape.
        var w = width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var h = height.ToString(System.Globalization.CultureInfo.InvariantCulture);
        a.AddRange(["-an", "-vf", $"scale={w}:{h}:force_original_aspect_ratio=decrease,pad={w}:{h}:(ow-iw)/2:(oh-ih)/2",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return a;
    }

    private static bool IsPicture(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".gif" or ".webp";

    /// <summary>Starts ffmpeg for the source; null with the reason when it is not installed or the source is missing.</summary>
    public static FfmpegCamera? Start(CameraSource source, int width, int height, out string? problem, string program = "ffmpeg")
    {
        problem = null;
        if (source.Kind != CameraSourceKind.Screen && !File.Exists(source.Address))
        {
            problem = source.Kind == CameraSourceKind.Webcam ? $"No camera at {source.Address}." : $"The file {source.Address} is not there.";
            return null;
        }
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var arg in Arguments(source, width, height)) info.ArgumentList.Add(arg);
        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                problem = "ffmpeg could not be started.";
                return null;
            }
            var stderr = new StderrTail(process);
            return new FfmpegCamera(source, process, stderr, width, height);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            problem = "The camera needs ffmpeg, which is not installed (apt-get install ffmpeg).";
            return null;
        }
    }

    protected override string EndOfStreamProblem()
    {
        try { _process.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        var said = _stderr.Text.Trim();
        return said.Length > 0 ? "The camera stopped: " + said : "The camera stopped sending pictures.";
    }

    public override void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        base.Dispose();
        _process.Dispose();
    }

    /// <summary>The last lines ffmpeg wrote to its error stream (read so that it never blocks on a full pipe).</summary>
    private sealed class StderrTail
    {
        private readonly object _gate = new();
        private readonly Queue<string> _lines = new();

        public StderrTail(Process p)
        {
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (_gate)
                {
                    _lines.Enqueue(e.Data);
                    while (_lines.Count > 3) _lines.Dequeue();
                }
            };
            p.BeginErrorReadLine();
        }

        public string Text
        {
            get { lock (_gate) return string.Join(' ', _lines); }
        }
    }
}

/// <summary>
/// The desktop's cameras through ffmpeg: the configured source first, then every /dev/video device, then the
/// screen of the display the game runs on.
/// </summary>
public sealed class FfmpegCameraService(CameraSource? configured, string devicesFolder = "/dev", string program = "ffmpeg") : ICameraService
{
    public IReadOnlyList<CameraSource> Sources()
    {
        var list = new List<CameraSource>();
        if (configured is not null) list.Add(configured);
        try
        {
            foreach (var dev in Directory.EnumerateFiles(devicesFolder, "video*").Order(StringComparer.Ordinal))
                if (list.All(s => s.Address != dev)) list.Add(new CameraSource(CameraSourceKind.Webcam, "Webcam " + Path.GetFileName(dev), dev));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (CameraSource.Screen(Environment.GetEnvironmentVariable("DISPLAY")) is { } screen && list.All(s => s.Kind != CameraSourceKind.Screen))
            list.Add(screen);
        return list;
    }

    public ICamera? Start(CameraSource source, int width, int height, out string? problem) =>
        FfmpegCamera.Start(source, width, height, out problem, program);
}

/// <summary>Cameras for tests: the sources given, each showing the frames a test hands it.</summary>
public sealed class FakeCameraService : ICameraService
{
    public List<CameraSource> Available { get; } = [];

    /// <summary>The frames a started camera shows, by source address.</summary>
    public Dictionary<string, FakeCamera> Cameras { get; } = new(StringComparer.Ordinal);

    public int Started { get; private set; }

    public IReadOnlyList<CameraSource> Sources() => Available;

    public ICamera? Start(CameraSource source, int width, int height, out string? problem)
    {
        problem = null;
        if (!Cameras.TryGetValue(source.Address, out var cam))
        {
            problem = $"No camera at {source.Address}.";
            return null;
        }
        Started++;
        cam.IsRunning = true;
        return cam;
    }
}

public sealed class FakeCamera(CameraSource source) : ICamera
{
    public CameraSource Source { get; } = source;

    public CameraFrame? Latest { get; set; }

    public string? Problem { get; set; }

    public bool IsRunning { get; set; }

    public void Dispose() => IsRunning = false;
}

/// <summary>Copies a frame (row 0 at the top) into a texture (row 0 at the bottom), resizing it when needed.</summary>
public static class CameraFrames
{
    public static void CopyTo(CameraFrame frame, Texture2D texture)
    {
        if (texture.Width != frame.Width || texture.Height != frame.Height) texture.Resize(frame.Width, frame.Height);
        var dst = MemoryMarshal.AsBytes(texture.RawPixels);
        var row = frame.Width * 4;
        for (var y = 0; y < frame.Height; y++)
            frame.Rgba.AsSpan(y * row, row).CopyTo(dst.Slice((frame.Height - 1 - y) * row, row));
        texture.Apply();
    }
}

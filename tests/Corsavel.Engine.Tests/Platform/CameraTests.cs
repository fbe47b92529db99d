/*
 * Checks the QR codec, the parsing of camera settings, the copying of a frame into a texture, and
 * the capture path that runs through ffmpeg. The codec works on plain RGBA arrays of four bytes a
 * pixel, and camera frames carry the same layout, so a frame can go straight into the decoder. The
 * video test joins these parts: it draws a code, has ffmpeg turn it into a file, opens that file
 * as a camera and polls its latest frame until the text is read. A camera that can't start gives
 * null and explains itself through an out parameter.
 */
using System.Diagnostics;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

public sealed class CameraTests
{
    [Theory]
    [InlineData("CORSAVEL-MERCHANT-CRUMBANCHOR-7Q2")]
    [InlineData("merchant-42")]
    [InlineData("Ünïcödé ⚓ and a very long text that needs a larger symbol: 0123456789 0123456789 0123456789 0123456789")]
    public void A_qr_code_drawn_at_a_size_reads_back_its_text(string text)
    {
        foreach (var size in new[] { 256, 640 })
        {
            var rgba = QrCodec.Encode(text, size, size);
            Assert.Equal(size * size * 4, rgba.Length);
            Assert.Equal(text, QrCodec.Decode(rgba, size, size));
        }
        var tex = QrCodec.Texture(text);
        Assert.Equal((256, 256), (tex.Width, tex.Height));
    }

    [Fact]
    public void A_picture_without_a_code_reads_as_nothing()
    {
        // All bytes are 128, so there is no contrast to find. The answer must be null, not an
        // empty text or an exception.
        var grey = Enumerable.Repeat((byte)128, 64 * 48 * 4).ToArray();
        Assert.Null(QrCodec.Decode(grey, 64, 48));
    }

    [Theory]
    [InlineData("/dev/video2", CameraSourceKind.Webcam, "/dev/video2")]
    [InlineData("screen:99", CameraSourceKind.Screen, "99")]
    [InlineData("file:/tmp/codes.mp4", CameraSourceKind.File, "/tmp/codes.mp4")]
    [InlineData("/tmp/qr.png", CameraSourceKind.File, "/tmp/qr.png")]
    public void A_camera_setting_names_its_source_and_reads_back_from_its_own_form(string setting, CameraSourceKind kind, string address)
    {
        var s = CameraSource.Parse(setting)!;
        Assert.Equal((kind, address), (s.Kind, s.Address));
        // Setting may differ from the text that was parsed, but parsing it again must give an
        // equal source.
        Assert.Equal(s, CameraSource.Parse(s.Setting));
        Assert.Null(CameraSource.Parse("  "));
    }

    [Fact]
    public void A_frame_lands_in_a_texture_upside_down_as_textures_are()
    {
        var rgba = new byte[2 * 2 * 4];
        rgba[0] = 200; // top-left red
        var tex = new Texture2D(1, 1);
        // The texture starts at 1 by 1, so the copy has to resize it to the frame.
        CameraFrames.CopyTo(new CameraFrame(2, 2, rgba, 1), tex);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // The index is x + y * width, so this is the left pixel of row 1. Frame rows run from the
        // top down and texture rows from the bottom up, which puts the top-left pixel at index 2
        // and leaves index 0 to the black bottom row.
        Assert.Equal(200, tex.RawPixels[0 + 1 * 2].R);
        Assert.Equal(0, tex.RawPixels[0].R);
    }

    /// <summary>
    /// The capture path itself: ffmpeg in the fixture makes a video of a blank second and then QR frames, and the
    /// same reader a webcam uses plays it back at 640 x 480 until a frame holds the code.
    /// </summary>
    [Fact]
    public void A_video_of_qr_frames_read_through_the_webcam_reader_yields_the_code()
    {
        if (!OnPath("ffmpeg")) Assert.Skip("ffmpeg is not installed");
        using var dir = new TempFolder();
        const string text = "CORSAVEL-MERCHANT-FISHHALL-3LM";
        var qr = QrCodec.Texture(text, 360);
        File.WriteAllBytes(dir.File("qr.png"), ImageCodec.EncodeToPng(qr));
        var video = dir.File("codes.avi");
        // One second of white and two seconds of the still picture, both at 10 frames a second,
        // are joined into three seconds. The concat filter needs inputs of equal size, which is
        // why the code is drawn at 360 as well.
        Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "color=c=white:s=360x360:d=1:r=10",
            "-loop", "1", "-t", "2", "-r", "10", "-i", dir.File("qr.png"),
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0,format=yuvj420p", "-c:v", "mjpeg", "-q:v", "3", video);

        var source = CameraSource.Parse("file:" + video)!;
        using var cam = FfmpegCamera.Start(source, 640, 480, out var problem);
        Assert.Null(problem);
        Assert.NotNull(cam);
        string? seen = null;
        long firstFrame = 0, lastFrame = 0;
        var watch = Stopwatch.StartNew();
        while (seen is null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(50);
            if (cam.Latest is not { } f) continue;
            Assert.Equal((640, 480, 640 * 480 * 4), (f.Width, f.Height, f.Rgba.Length));
            // Zero means that no frame has been seen yet.
            if (firstFrame == 0) firstFrame = f.Number;
            lastFrame = f.Number;
            seen = QrCodec.Decode(f.Rgba, f.Width, f.Height);
        }
        Assert.Equal(text, seen);
        // The first second is blank, so a frame caught there can't hold the code, and the one that
        // does must carry a higher number.
        Assert.True(lastFrame > firstFrame, "the frames moved on");
        Assert.True(cam.IsRunning);
    }

    [Fact]
    public void A_camera_that_is_not_there_says_so_instead_of_starting()
    {
        Assert.Null(FfmpegCamera.Start(new CameraSource(CameraSourceKind.Webcam, "Webcam", "/dev/video-none"), 640, 480, out var problem));
        Assert.Equal("No camera at /dev/video-none.", problem);
        using var dir = new TempFolder();
        // An empty file named video0 is enough for the service to list one webcam from this
        // folder. Starting it then fails on the program name, which doesn't exist.
        File.WriteAllText(dir.File("video0"), "");
        var sources = new FfmpegCameraService(null, dir.Path, "no-such-ffmpeg-here").Sources();
        var webcam = Assert.Single(sources, s => s.Kind == CameraSourceKind.Webcam);
        Assert.Null(new FfmpegCameraService(null, dir.Path, "no-such-ffmpeg-here").Start(webcam, 64, 48, out problem));
        Assert.Contains("ffmpeg", problem);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error pipe is drained before the wait. A child that filled the pipe would block, and
        // waiting for it first would never end.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " failed: " + err);
    }
}

/*
 * Starts the built game with a real window, on the machine's display or on a virtual one from
 * xvfb-run, and checks the picture it saves. Run starts the process and gathers its output, and
 * ReadPng turns the saved file into RGBA bytes whose distinct colours are then counted. A further
 * test takes the display away and expects a helpful message and exit code 3. ReadPng also serves
 * the scripted screenshot test, and it reports a bad signature or bit depth as a failed assertion.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Tidewatch.App.Tests;

/// <summary>
/// The real window on a virtual screen: the built game renders a few frames with --screenshot and the PNG it
/// writes must show a scene (many distinct colours), not a blank or single-colour frame.
/// </summary>
public class WindowScreenshotTests
{
    [Fact]
    public void The_window_renders_a_scene_into_a_screenshot()
    {
        var exe = AppProcess.Executable;
        using var dir = new TempFolder("shot");
        var png = dir.File("shot.png");
        var (code, output) = Run(exe, ["--screenshot", png, "--frames", "150", "--size", "640x360", "--data-dir", dir.File("data")]);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(File.Exists(png), $"no screenshot was written:\n{output}");
        var (width, height, pixels) = ReadPng(File.ReadAllBytes(png));
        Assert.Equal(640, width);
        Assert.Equal(360, height);
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number and leaves alpha out, so pixels that differ
        // only in alpha count as one colour: (1, 2, 3) becomes 65536 + 512 + 3 = 66051.
        for (var i = 0; i < pixels.Length; i += 4) colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(colours.Count > 2000, $"the screenshot has only {colours.Count} distinct colours");
    }

    [Fact]
    public void Without_a_display_the_window_says_what_to_do_and_exits_3()
    {
        var exe = AppProcess.Executable;
        using var dir = new TempFolder("nodisplay");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir.File("data"));
        // The child inherits the test's environment, so both variables must go to leave it without
        // a display. The program is started directly here because Run would supply a virtual
        // screen.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("xvfb", err, StringComparison.Ordinal);
    }

    internal static (int Code, string Output) Run(string exe, string[] args, Action<ProcessStartInfo>? setup = null)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(hasDisplay ? exe : "xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Runs before any argument is added, so a caller can change the environment, but arguments
        // added here would come before xvfb-run's options or the game's own.
        setup?.Invoke(psi);
        if (!hasDisplay)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", exe }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the executable cannot be started. The new
            // message names the packages to install and keeps the first exception as its cause.
            throw new InvalidOperationException("there is no display and no xvfb-run: install xvfb and xauth (scripts/test does)", e);
        }
        using (p)
        {
            // Both reads start before the wait, so a full pipe cannot stall the game. Their
            // results are joined with standard output first, not in the order of writing.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish its screenshot run within two minutes");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>Just enough of PNG for 8-bit RGB and RGBA images: chunks, inflate, the five row filters.</summary>
    internal static (int Width, int Height, byte[] Rgba) ReadPng(byte[] file)
    {
        var s = file.AsSpan();
        Assert.True(s[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. The 13-byte IHDR at 8 puts the next chunk at 33. Checksums are not
        // compared, and other chunk types are skipped.
        for (var at = 8; at + 8 <= s.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(s[at..]);
            var type = System.Text.Encoding.ASCII.GetString(s.Slice(at + 4, 4));
            var data = s.Slice(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                // Colour type 2 is RGB and 6 is RGBA; the channel count also sets how far back the
                // row filters look for the pixel to the left.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together hold one zlib stream that may be cut anywhere, so they
                // are joined before inflating.
                idat.Write(data);
            }
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte in front of its pixels. An RGB picture of 640x360 has a
        // stride of 1920 and inflates to 1921 * 360 = 691560 bytes.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        // A single Read may return fewer bytes than asked for, so the loop goes on until the
        // buffer is full or the stream ends.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) break;
            read += n;
        }
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so the finished row becomes the previous one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are the same channel of the pixel to the left, above and above
                // left, with 0 outside the picture. The left one comes from cur, already restored,
                // so x must run upwards.
                int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                // The sums wrap at 256 as PNG demands: 250 + 10 gives 4. The average is taken in
                // int before the cast, so 200 and 100 give 150.
                cur[x] = filter switch
                {
                    0 => cur[x],
                    1 => (byte)(cur[x] + a),
                    2 => (byte)(cur[x] + b),
                    3 => (byte)(cur[x] + (a + b) / 2),
                    4 => (byte)(cur[x] + Paeth(a, b, c)),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                rgba[(y * width + x) * 4] = cur[x * channels];
                rgba[(y * width + x) * 4 + 1] = cur[x * channels + 1];
                rgba[(y * width + x) * 4 + 2] = cur[x * channels + 2];
                rgba[(y * width + x) * 4 + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

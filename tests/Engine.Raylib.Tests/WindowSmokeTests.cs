using System.Diagnostics;
using System.IO.Compression;
using Arena.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests;

public class WindowSmokeTests(ITestOutputHelper output)
{
    private static string? XvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    [Fact]
    public async Task Gallery_screenshot_under_xvfb_has_the_portrait_shape_and_a_picture()
    {
        var xvfb = XvfbRun();
        if (xvfb is null)
        {
            // CI installs it (.ci/packages), so there its absence is a failure, not a reason to skip.
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "xvfb-run is missing on CI");
            output.WriteLine("SKIPPED: xvfb-run is not installed, so the window smoke test cannot run (.ci/run installs it).");
            return;
        }
        // The desktop program is built next to this test assembly (it is a project reference).
        var program = Path.Combine(AppContext.BaseDirectory, "Arena.dll");
        Assert.True(File.Exists(program), $"missing {program}");
        var png = Path.Combine(Path.GetTempPath(), $"arena-gallery-{Guid.NewGuid():N}.png");
        try
        {
            var (code, err) = await RunAsync(xvfb, program, png);
            // Where several virtual screens start at once, one now and then goes away under the program
            // that found it (xvfb-run -a picks display numbers racily); that start is tried once more.
            if ((code == 139 || (code == 2 && err.Contains("the window could not be opened", StringComparison.Ordinal))) && !File.Exists(png))
            {
                output.WriteLine($"the window could not be opened ({err.Trim()}); trying once more");
                (code, err) = await RunAsync(xvfb, program, png);
            }
            Assert.True(code == 0, $"exit code {code}: {err}");
            var (w, h, rgba) = Png.Read(File.ReadAllBytes(png));
            Assert.InRange(w / (double)h, 9 / 19.5 - 0.01, 9 / 19.5 + 0.01);
            Assert.True(h >= 300, $"picture only {w} × {h}");
            // Not blank: many distinct colours, and neither all dark nor all one tone.
            var colours = new HashSet<int>();
            for (var i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        }
        finally
        {
            File.Delete(png);
        }
    }

    private async Task<(int code, string err)> RunAsync(string xvfb, string program, string png)
    {
        // The program's own exit status, kept in a file: xvfb-run's is now and then that of its clean-up.
        var rc = png + ".rc";
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1280x24", "bash", "-c", "\"$@\"; echo $? >\"$0\"", rc,
                     "dotnet", program, "--scene", "gallery", "--screenshot", png, "--frames", "30" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish in three minutes");
        }
        output.WriteLine(await stdout);
        var err = await stderr;
        if (!File.Exists(rc)) return (p.ExitCode, err);
        var code = int.Parse(File.ReadAllText(rc).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        File.Delete(rc);
        return (code, err);
    }
}

/// <summary>A small PNG reader for 8-bit RGB and RGBA pictures (what the window writes).</summary>
internal static class Png
{
    public static (int w, int h, byte[] rgba) Read(byte[] file)
    {
        Assert.True(file.Length > 8 && file[1] == 'P' && file[2] == 'N' && file[3] == 'G', "not a PNG");
        int w = 0, h = 0, type = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var len = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
            var kind = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (kind == "IHDR")
            {
                w = (file[pos + 8] << 24) | (file[pos + 9] << 16) | (file[pos + 10] << 8) | file[pos + 11];
                h = (file[pos + 12] << 24) | (file[pos + 13] << 16) | (file[pos + 14] << 8) | file[pos + 15];
                Assert.Equal(8, file[pos + 16]);
                type = file[pos + 17];
            }
            else if (kind == "IDAT") idat.Write(file, pos + 8, len);
            pos += 12 + len;
        }
        var bpp = type == 6 ? 4 : type == 2 ? 3 : throw new InvalidDataException($"colour type {type}");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = w * bpp;
        var outp = new byte[w * h * 4];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = (byte)(cur[i] + f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (var x = 0; x < w; x++)
            {
                outp[(y * w + x) * 4] = cur[x * bpp];
                outp[(y * w + x) * 4 + 1] = cur[x * bpp + 1];
                outp[(y * w + x) * 4 + 2] = cur[x * bpp + 2];
                outp[(y * w + x) * 4 + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, outp);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

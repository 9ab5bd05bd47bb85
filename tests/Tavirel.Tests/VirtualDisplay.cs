using System.Buffers.Binary;
using System.Diagnostics;

namespace Tavirel.Tests;

/// <summary>
/// An X server of the test's own, exactly the size of the app's window (which then fills it), so the test
/// can read what the server presents (xwd) and act as a user would (xdotool).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const string Xvfb = "/usr/bin/Xvfb";
    private const string Xwd = "/usr/bin/xwd";
    private const string Xdotool = "/usr/bin/xdotool";

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static bool Available => File.Exists(Xvfb) && File.Exists(Xwd) && File.Exists(Xdotool);

    public static string SkipReason => "Xvfb, xwd and xdotool are needed (apt-get install -y xvfb x11-apps xdotool).";

    /// <summary>The DISPLAY value, such as ":123".</summary>
    public string Name { get; }

    public static VirtualDisplay Start(int width = 540, int height = 960)
    {
        var start = new ProcessStartInfo(Xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server picks a free display number and writes it on its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start.");
        }

        return new VirtualDisplay(server, ":" + number);
    }

    /// <summary>The whole screen as the server holds it.</summary>
    public XwdPicture Capture() => XwdPicture.Parse(Run(Xwd, "-root", "-silent", "-display", Name));

    /// <summary>A click as xdotool makes it: press and release sent together, at window pixel (x, y) from the top left.</summary>
    public void Click(int x, int y)
    {
        Run(Xdotool, "mousemove", x.ToString(), y.ToString());
        // A pause so the app sees the pointer over the target before the click.
        Thread.Sleep(300);
        Run(Xdotool, "click", "1");
    }

    /// <summary>Starts another X client on this display (a window of some other program).</summary>
    public Process StartClient(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Name;
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }

    private byte[] Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Name;
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException($"{program} did not finish.");
        }

        copy.Wait();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output.ToArray();
    }
}

/// <summary>A 24- or 32-bit TrueColor picture in the X window dump format that xwd writes.</summary>
public sealed class XwdPicture
{
    private readonly byte[] _data;
    private readonly int _offset;
    private readonly int _bytesPerLine;
    private readonly int _bytesPerPixel;
    private readonly bool _littleEndian;
    private readonly uint _red, _green, _blue;

    private XwdPicture(byte[] data, int offset, int width, int height, int bytesPerLine, int bytesPerPixel, bool littleEndian, uint red, uint green, uint blue)
    {
        _data = data;
        _offset = offset;
        Width = width;
        Height = height;
        _bytesPerLine = bytesPerLine;
        _bytesPerPixel = bytesPerPixel;
        _littleEndian = littleEndian;
        (_red, _green, _blue) = (red, green, blue);
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var at = _offset + (y * _bytesPerLine) + (x * _bytesPerPixel);
            uint value = 0;
            for (var i = 0; i < _bytesPerPixel; i++)
            {
                var b = _data[at + (_littleEndian ? _bytesPerPixel - 1 - i : i)];
                value = (value << 8) | b;
            }

            return (Channel(value, _red), Channel(value, _green), Channel(value, _blue));
        }
    }

    public static XwdPicture Parse(byte[] data)
    {
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4));
        var headerSize = (int)Field(0);
        Assert.Equal(7u, Field(1));
        Assert.Equal(2u, Field(2));
        var bitsPerPixel = (int)Field(11);
        Assert.True(bitsPerPixel is 24 or 32, $"{bitsPerPixel} bits per pixel");
        var colours = (int)Field(19);
        return new XwdPicture(data, headerSize + (colours * 12), (int)Field(4), (int)Field(5), (int)Field(12), bitsPerPixel / 8,
            littleEndian: Field(7) == 0, Field(14), Field(15), Field(16));
    }

    private static byte Channel(uint value, uint mask)
    {
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((value & mask) >> shift);
    }
}

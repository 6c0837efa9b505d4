/*
 * Takes a picture of a live X window through libX11 and hands it back as a Shot. Capture opens the
 * display, asks for the window's size, fetches its pixels, converts them row by row to RGBA with
 * Channel, and writes a PNG that Shot then loads. The native image and the display connection are
 * released in nested finally blocks, so a failure part-way still frees whatever was opened.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>
/// Reads what the X server shows of a window, while the program runs (its own --screenshot writes only
/// the last frame at exit). Under Xvfb the window's pixels are the server's frame buffer, so this is
/// the picture a player would see.
/// </summary>
internal static partial class XScreen
{
    private const string X11 = "libX11.so.6";
    /// <summary>
    /// Xlib's format number for whole packed pixels, as opposed to separate bit planes.
    /// </summary>
    private const int ZPixmap = 2;

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);

    /// <summary>
    /// Mirrors the leading fields of Xlib's XImage up to the colour masks. Order and types must
    /// match the C struct, because PtrToStructure copies by position.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width, Height, XOffset, Format;
        public IntPtr Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    /// <summary>Writes the window (an id as xdotool prints it) to <paramref name="path"/> as PNG and returns it decoded.</summary>
    public static Shot Capture(string window, string path)
    {
        var id = nuint.Parse(window.Trim(), CultureInfo.InvariantCulture);
        // A null name makes Xlib use the DISPLAY environment variable.
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            if (XGetGeometry(display, id, out _, out _, out _, out var w, out var h, out _, out _) == 0)
                throw new InvalidOperationException($"no window {window}");
            // All plane bits are set, so no bits of the pixel are masked out.
            var image = XGetImage(display, id, 0, 0, w, h, nuint.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"could not read window {window}");
            try
            {
                var head = Marshal.PtrToStructure<XImageHead>(image);
                if (head.BitsPerPixel != 32) throw new NotSupportedException($"{head.BitsPerPixel} bits per pixel");
                var rgba = new byte[head.Width * head.Height * 4];
                var row = new byte[head.BytesPerLine];
                for (int y = 0; y < head.Height; y++)
                {
                    // Rows are found by BytesPerLine rather than Width * 4, since a row may carry
                    // padding at its end.
                    Marshal.Copy(head.Data + y * head.BytesPerLine, row, 0, row.Length);
                    for (int x = 0; x < head.Width; x++)
                    {
                        uint p = BitConverter.ToUInt32(row, x * 4);
                        int o = (y * head.Width + x) * 4;
                        rgba[o] = Channel(p, head.RedMask);
                        rgba[o + 1] = Channel(p, head.GreenMask);
                        rgba[o + 2] = Channel(p, head.BlueMask);
                        // Alpha is written as opaque, because the image head describes masks for
                        // red, green and blue alone.
                        rgba[o + 3] = 255;
                    }
                }
                File.WriteAllBytes(path, Png.Encode(head.Width, head.Height, rgba));
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
        return new Shot(path);
    }

    /// <summary>
    /// Isolates one colour by its mask and shifts it down to bit 0. With mask 0x00FF0000, pixel
    /// 0x00123456 gives 0x00120000 &gt;&gt; 16 = 0x12. An empty mask yields 0.
    /// </summary>
    private static byte Channel(uint pixel, nuint mask)
    {
        uint m = (uint)mask;
        if (m == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(m);
        return (byte)((pixel & m) >> shift);
    }
}

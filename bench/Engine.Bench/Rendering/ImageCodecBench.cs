using BenchmarkDotNet.Attributes;
using Content.Bundles.Slots;
using Engine.Content;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Bench.Rendering;

/// <summary>
/// The hand-written PNG codec against the managed stb port on the same files: sprites of a generated slot bundle
/// (the large background, a symbol) decoded to RGBA, and a window-sized frame encoded as a screenshot.
/// </summary>
[MemoryDiagnoser]
public class ImageCodecBench
{
    private byte[] _png = [];
    private byte[] _frame = [];
    private const int FrameWidth = 1280, FrameHeight = 768;

    [Params("background", "sym_3")]
    public string Sprite { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var bundle = ContentBundle.Load(SlotBundleGenerator.Build("amber_orchard", 1));
        _png = bundle.LoadAsset<byte[]>(Sprite) ?? throw new InvalidOperationException($"no sprite {Sprite}");
        // A screenshot-like frame: the background tiled over the window.
        var (w, h, rgba) = HandWrittenPng.Decode(bundle.LoadAsset<byte[]>("background")!);
        _frame = new byte[FrameWidth * FrameHeight * 4];
        for (int y = 0; y < FrameHeight; y++)
            for (int x = 0; x < FrameWidth; x++)
                Buffer.BlockCopy(rgba, ((y % h) * w + x % w) * 4, _frame, (y * FrameWidth + x) * 4, 4);
    }

    [Benchmark(Baseline = true)]
    public int DecodeHandWritten() => HandWrittenPng.Decode(_png).Rgba.Length;

    [Benchmark]
    public int DecodeStb() => ImageResult.FromMemory(_png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int EncodeFrameHandWritten() => HandWrittenPng.Encode(FrameWidth, FrameHeight, _frame).Length;

    [Benchmark]
    public long EncodeFrameStb()
    {
        using var o = new MemoryStream();
        new ImageWriter().WritePng(_frame, FrameWidth, FrameHeight, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, o);
        return o.Length;
    }
}

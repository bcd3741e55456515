using System.Numerics;
using BenchmarkDotNet.Attributes;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Rendering;

namespace DravikCity.Bench;

/// <summary>
/// Laying out the price cards and captions of the built-up first world for one frame, as the window does before it
/// draws them (the font is estimated here; the window measures with its own). The memory diagnoser must show 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorldTextLayoutBenchmarks
{
    private readonly WorldTextLayout _layout = new();
    private readonly EstimatedFont _font = new();
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = WorldBenchmarks.OpenBuiltUpWorld();
        _host.Engine.Input.ScreenSize = new Vector2(540, 885);
        _host.Engine.Ui.Layout(_host.Engine.Input.ScreenSize);
        Run();
    }

    [Benchmark]
    public int Run()
    {
        var camera = _host.Engine.Cameras.Current!;
        _layout.Run(_host.Engine, camera.Pose, camera.FarClip, 540, 885, _font);
        return _layout.Items.Length;
    }

    private sealed class EstimatedFont : IWorldTextMeasure
    {
        public Vector2 Measure(WorldText text, float pixelHeight) => new(text.Text.Length * pixelHeight * 0.6f, pixelHeight);
    }
}

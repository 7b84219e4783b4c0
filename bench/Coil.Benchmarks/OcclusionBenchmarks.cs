using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Scenes;

namespace Coil.Benchmarks;

/// <summary>
/// What the renderer's occlusion test costs a frame at the growth cap, as the window bench sees it (every snake at
/// 40000, the main camera at 1280 × 720): filling the grid from every body's solid core, then testing every piece
/// (solid, and each side's edge band) against it. The GPU is not involved.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class OcclusionBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(10).WithIterationCount(20).WithId("Occlusion"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P90);
        }
    }

    const int Width = 1280, Height = 720, PieceQuads = 16;

    readonly List<StripOutline> _outlines = new();
    readonly OcclusionGrid _grid = new();
    Matrix4x4 _viewProj;

    [Params(0, 3)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Lay()
    {
        var host = GameRuns.Start(1, new GameSceneOptions { Autopilot = true, BenchScore = 40_000 }, warmFrames: 120, framesDrawn: true);
        var filters = new List<MeshFilter>();
        host.Runtime.FindObjectsOfType(filters);
        foreach (var f in filters)
            if (f.Mesh?.Outline is { Rows: > 1 } o) _outlines.Add(o);
        var cam = Camera.FindMain(host.Runtime)!;
        _viewProj = cam.WorldToCameraMatrix * WorldDrawList.ProjectionFor(cam, Width, Height);
        _grid.Workers = Workers;
    }

    [GlobalCleanup]
    public void Stop() => _grid.Workers = 0;

    /// <summary>The grid alone.</summary>
    [Benchmark]
    public void Fill() => FillGrid();

    void FillGrid()
    {
        _grid.Begin(Width, Height, _viewProj);
        for (int i = 0; i < _outlines.Count; i++)
        {
            int slot = _grid.Add(_outlines[i], PieceQuads);
            _grid.Cover(slot, 0, _outlines[i].Rows - 1);
        }
        _grid.FinishCover();
    }

    /// <summary>The grid and every piece tested; returns the pieces found hidden, so that nothing is optimised away.</summary>
    [Benchmark]
    public int FillAndTest()
    {
        FillGrid();
        int hidden = 0;
        for (int i = 0; i < _outlines.Count; i++)
        {
            var o = _outlines[i];
            for (int q = 0; q < o.Rows - 1; q += PieceQuads)
            {
                if (_grid.IsSolidHidden(i, q, PieceQuads)) hidden++;
                if (_grid.IsEdgeHidden(o, 1, q, PieceQuads)) hidden++;
                if (_grid.IsEdgeHidden(o, -1, q, PieceQuads)) hidden++;
            }
        }
        return hidden;
    }
}
